using App.AccountStore;
using App.Backend;
using App.Dialogs;
using App.LoginScreens;
using App.Tests.Backend;
using App.Tests.Game;
using Engine.Scene;
using Engine.UI;
using Modules.Localization;

namespace App.Tests.LoginScreens;

/// <summary>
/// The start-up scene on a headless host with in-memory web views and a fresh device, in
/// English, with the login flows replaced by <see cref="FakeLoginFlows"/>. With a backend the
/// server API talks to the real stand-in on loopback.
/// </summary>
public sealed class LoginScreensFixture : IDisposable
{
    private readonly DeviceScope device;

    private LoginScreensFixture(DeviceScope device, StandInBackend? backend)
    {
        this.device = device;
        Backend = backend;
        Game = new GameFixture();
        Localization.SetLanguage("en");
        LoginScreenServices.flows = Flows;
    }

    public GameFixture Game { get; }

    public StandInBackend? Backend { get; }

    public FakeLoginFlows Flows { get; } = new();

    public Engine.Hosting.HeadlessHost Host => Game.Host;

    public static LoginScreensFixture Offline() => new(new DeviceScope(), null);

    /// <summary>The device is made first: making it resets the server API, which the backend then
    /// points at itself. The backend starts before the host binds this thread as its main thread.</summary>
    public static LoginScreensFixture WithBackend()
    {
        var device = new DeviceScope();
        return new(device, Task.Run(() => StandInBackend.StartAsync()).GetAwaiter().GetResult());
    }

    /// <summary>Makes an account on the stand-in and saves it on the device.</summary>
    public Account SaveNewAccount(string? email = null)
    {
        var answer = Host.Run(ServerApi.CreateUser(Guid.NewGuid().ToString(), "en", null, null));
        Assert.True(answer!.result, answer.error);
        var account = Accounts.AddOrUpdate(answer, music: true, notification: true);
        account.email = email;
        return account;
    }

    /// <summary>Steps frames in real time until <paramref name="condition"/> holds (network answers arrive on their own time).</summary>
    public void WaitFor(Func<bool> condition, string what)
    {
        Assert.True(Host.RunUntil(condition, TimeSpan.FromSeconds(20)), "Timed out waiting for " + what + ".");
    }

    /// <summary>Long enough for any overlay to finish fading in or out.</summary>
    public void Settle() => Host.StepFor(ModalOverlay.FadeInMs + ModalOverlay.FadeOutMs + 200);

    public T Live<T>() where T : SceneObject => Host.Scene.Roots.OfType<T>().Single(SceneObject.IsAlive);

    public T[] AllLive<T>() where T : SceneObject => Host.Scene.Roots.OfType<T>().Where(SceneObject.IsAlive).ToArray();

    public void Click(Widget widget) => Host.Click(widget.Bounds.MidX, widget.Bounds.MidY);

    public int SentTo(string path) => Backend!.Sent.Count(r => r.Uri.AbsolutePath.EndsWith(path, StringComparison.Ordinal));

    public void Dispose()
    {
        LoginScreenServices.Reset();
        Game.Dispose();
        if (Backend is { } backend) Task.Run(async () => await backend.DisposeAsync()).GetAwaiter().GetResult();
        device.Dispose();
    }
}
