/*
 * Shows a retry-or-quit dialog in a real window for a made-up full-disk failure, then answers it
 * through its second button. Nothing moves unless host.Tick runs, so the test ticks before it
 * reads the text and once more after the click. The recording services receive the quit request,
 * which the last assertion reads back.
 */
using App.Dialogs;
using App.Startup;
using Engine.Hosting;
using Engine.Platform;
using Modules;
using Modules.Localization;
using Tests.Shared;

namespace App.Tests.Window;

public class RetryOrQuitWindowTests
{
    [WindowFact]
    public void The_dialog_about_a_full_disk_shows_in_a_real_window_and_quits_on_its_second_button()
    {
        using var services = new RecordingAppServices();
        using var host = new WindowHost(new WindowHostOptions { Title = ShellApp.Title, Audio = false, Services = services });
        StartupScene.Load(host);
        Localization.SetLanguage("en");
        host.Tick();
        // 28 is the Linux error number for the message beside it, handed over as the exception's
        // HResult.
        var full = new SaveFailure("accounts", "/home/player/.local/share/KorvaliShell/StoredData/accounts.dat", new IOException("No space left on device", 28));
        var answered = RetryOrQuitDialog.Offer(() => Localization.Translate(StorageFaultPrompt.TitleKey), () => StorageFaultPrompt.Message(full), () => false, host.Services);
        var deadline = Environment.TickCount64 + 5_000;
        while (Environment.TickCount64 < deadline) host.Tick();

        var path = Path.Combine(RepoPaths.Screenshots, "storage-full-window.png");
        host.SaveWindowScreenshot(path);
        Assert.True(File.Exists(path));

        var dialog = Assert.Single(host.Scene.Roots.OfType<RetryOrQuitDialog>());
        Assert.Contains("disk of this computer is full", dialog.dialogText.Text, StringComparison.Ordinal);
        dialog.OnClickSecond();
        host.Tick();
        // Checked before Result, which on an unfinished task could block the thread that ticks the
        // host.
        Assert.True(answered.IsCompletedSuccessfully);
        Assert.False(answered.Result);
        Assert.True(services.QuitRequested);
        Localization.Reset();
    }
}
