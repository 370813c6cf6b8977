using App.AccountStore;
using App.Backend;
using App.Dialogs;
using App.Screens;
using Modules;
using StandIn.Hosting;
using StandIn.Rest.Faults;

namespace App.Tests.Startup;

/// <summary>The backend goes away in the middle of the start-up and comes back on the same
/// address: the player sees the connection-lost dialog, retries, and plays the saved account.</summary>
public sealed class BackendOutageStartTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public static TheoryData<string> StopPoints => new() { "after the start-up record", "during the account check" };

    [Theory]
    [MemberData(nameof(StopPoints))]
    public void The_start_survives_the_backend_going_down_and_coming_back(string stopPoint)
    {
        using var f = new StartupFixture();
        StartupFixture.GiveValidConsent();
        var created = f.Login.Host.Run(ServerApi.CreateUser(Guid.NewGuid().ToString(), "en", Consent.consent, null))!;
        var saved = Accounts.AddOrUpdate(created, music: true, notification: true);
        saved.active = true;
        var original = f.Backend.Server;
        StandInServer? restarted = null;
        try
        {
            var splash = f.Start();
            if (stopPoint == "during the account check")
            {
                f.Backend.Faults.Set("/api/existUserWhitUID", FaultMode.Hang, times: 1);
                var faults = f.Backend.Faults;
                var hanging = false;
                f.Until(() =>
                {
                    // The account check comes after the push set-up, which waits for the first token.
                    if (App.Push.PushNotifications.initializing && !App.Push.PushNotifications.gotToken) f.Messaging.GiveToken(StartupFixture.Token);
                    // Taking the signal consumes it: remember it.
                    hanging = hanging || faults.WaitForHangingRequestAsync(TimeSpan.Zero).GetAwaiter().GetResult();
                    return hanging;
                }, "the account check to be under way");
            }
            else
            {
                f.Until(() => splash.gameInit is not null, "the start-up record");
            }
            f.Host.Run(original.App.StopAsync(), Patience);

            f.Until(() => f.Login.Live<ConnectionLost>().Length == 1, "the connection-lost dialog");
            Assert.IsType<SplashScreen>(ScreenManager.currentScreen);
            // A retry while the backend is still away fails again into the same one dialog.
            f.Login.Answer<ConnectionLost>();
            f.Until(() => ConnectionErrors(f) == 2, "the retry to fail");
            f.Host.StepFor(1000);
            Assert.IsType<SplashScreen>(ScreenManager.currentScreen);
            Assert.Single(f.Login.Live<ConnectionLost>());

            restarted = f.Host.Run(StandInServer.StartAsync(original.Options with
            {
                WebPort = Port(original.WebBaseUrl),
                BackendPort = Port(original.BackendBaseUrl),
                // The first server removes the shared database when the fixture ends.
                DeleteDatabaseOnDispose = false,
            }), Patience);
            f.Login.Answer<ConnectionLost>();
            f.UntilGame();

            Assert.Same(saved, Assert.Single(Accounts.list));
            Assert.Same(saved, Accounts.activeAccount);
            Assert.Equal(created.id_user, Assert.Single(PersistentStorage.Load<Accounts>(Accounts.accountsFileName)!.accountsData).id_user);
            Assert.Equal(1, f.SentTo("api/createUser"));
            // The one dialog closes after the successful retry.
            f.Until(() => f.Login.Live<ConnectionLost>().Length == 0, "the dialog to close");
            Assert.Equal(2, ConnectionErrors(f));
            Assert.DoesNotContain(f.Messages, m => m.StartsWith("Removing invalid account", StringComparison.Ordinal));
        }
        finally
        {
            if (restarted is not null) f.Host.Run(restarted.DisposeAsync().AsTask(), Patience);
        }
    }

    private static int ConnectionErrors(StartupFixture f) =>
        f.Messages.Count(m => m.StartsWith("Connection error: ", StringComparison.Ordinal));

    private static int Port(string url) => new Uri(url).Port;
}
