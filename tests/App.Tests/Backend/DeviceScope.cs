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
        AppServices.Current = previous;
        Services.Dispose();
    }

    private static void Reset()
    {
        Accounts.Forget();
        ServerApi.ResetForTests();
        Cookies.ResetCookies();
        Consent.consent = null;
    }
}
