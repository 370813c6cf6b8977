using App.AccountStore;
using App.Backend;
using App.Web;
using Engine.Platform;
using Modules;

namespace App.Tests.Backend;

/// <summary>
/// A fresh device for one test: its own data folder, no saved accounts or consent, a new cookie
/// jar and no server API client. Undone on dispose.
/// </summary>
public sealed class DeviceScope : IDisposable
{
    private readonly IAppServices previous;

    public DeviceScope()
    {
        previous = AppServices.Current;
        Services = new RecordingAppServices();
        AppServices.Current = Services;
        Reset();
    }

    public RecordingAppServices Services { get; }

    public string AccountsFile => Path.Combine(PersistentStorage.dataPath, Accounts.accountsFileName + PersistentStorage.extension);

    public void Dispose()
    {
        Reset();
        // A signed-in player's language is the process's; the next test starts without it.
        Modules.Localization.Localization.Reset();
        AppServices.Current = previous;
        Services.Dispose();
    }

    private static void Reset()
    {
        Accounts.Forget();
        App.Session.PlayerSession.ResetForTests();
        App.LoginFlows.LoginServices.Reset();
        ServerApi.ResetForTests();
        Cookies.ResetCookies();
        Consent.consent = null;
    }
}
