/*
 * Checks that a desktop player device makes one advertising id per install, keeps it on disk and
 * replaces an unreadable one, and that its device id is stable. Request turns the callback API
 * into a blocking call that also reports the answering thread, and the tests compare answers from
 * separately built devices.
 */
using Modules.Tests.Support;

namespace Modules.Tests.Player;

[Collection(StaticStateCollection.Name)]
public sealed class DesktopPlayerDeviceTests : StorageFolder
{
    private static (string Id, bool Tracking, string Error, int Thread) Request(DesktopPlayerDevice device)
    {
        // Asynchronous continuations keep SetResult from running waiting code inline on the
        // device's callback thread.
        var answered = new TaskCompletionSource<(string, bool, string, int)>(TaskCreationOptions.RunContinuationsAsynchronously);
        Assert.True(device.RequestAdvertisingIdentifier((id, tracking, error) =>
            answered.SetResult((id, tracking, error, Environment.CurrentManagedThreadId))));
        Assert.True(answered.Task.Wait(TimeSpan.FromSeconds(10)), "no answer");
        return answered.Task.Result;
    }

    [Fact]
    public void The_advertising_id_is_made_once_per_install_and_answered_off_the_calling_thread()
    {
        var first = Request(new DesktopPlayerDevice());
        ForgetSharedRecords();
        var afterRestart = Request(new DesktopPlayerDevice());

        Assert.True(Guid.TryParse(first.Id, out _));
        Assert.Equal((first.Id, true, ""), (afterRestart.Id, afterRestart.Tracking, afterRestart.Error));
        // The calling thread is still alive here, so its managed id cannot have been reused by the
        // answering thread.
        Assert.NotEqual(Environment.CurrentManagedThreadId, first.Thread);
        Assert.True(File.Exists(StoredFile(DesktopPlayerDevice.advertisingIdFileName)));
    }

    [Fact]
    public void A_garbage_stored_id_is_replaced_by_a_new_one()
    {
        Directory.CreateDirectory(PersistentStorage.dataPath);
        File.WriteAllText(StoredFile(DesktopPlayerDevice.advertisingIdFileName), "garbage");

        var answer = Request(new DesktopPlayerDevice());

        Assert.True(Guid.TryParse(answer.Id, out _));
        // A second device must give the same id, so the replacement was kept and not made afresh
        // per request.
        Assert.Equal(answer.Id, Request(new DesktopPlayerDevice()).Id);
    }

    [Fact]
    public void The_device_id_is_stable_and_never_the_raw_machine_id()
    {
        var id = new DesktopPlayerDevice().deviceUniqueIdentifier;

        Assert.Equal(id, new DesktopPlayerDevice().deviceUniqueIdentifier);
        Assert.NotEmpty(id);
        // Trim matters: with the file's trailing newline the search text could never occur in the
        // id, and the check would pass for nothing.
        if (File.Exists("/etc/machine-id")) Assert.DoesNotContain(File.ReadAllText("/etc/machine-id").Trim(), id, StringComparison.Ordinal);
    }
}
