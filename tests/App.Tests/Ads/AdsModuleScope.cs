using App.Ads;
using App.LoginFlows;
using Modules.Ads;
using AdsModule = Modules.Ads.Ads;

namespace App.Tests.Ads;

/// <summary>The ads module, its settings and the ads manager made fresh for one test, with the
/// module's adapter taken from <see cref="Adapter"/> (an in-memory network unless the test brings
/// one); disposing puts the shipped ones back.</summary>
internal sealed class AdsModuleScope : IDisposable
{
    private static readonly Func<IAdAdapter?> shippedAdapterSource = AdsModule.adapterSource;

    public AdsModuleScope(AdsSettings settings, IAdAdapter? adapter = null)
    {
        Reset();
        Settings = settings;
        Adapter = adapter ?? new FakeAdAdapter();
        AdsSettings.instance = settings;
        AdsModule.adapterSource = () => Adapter;
    }

    public AdsSettings Settings { get; }

    public IAdAdapter Adapter { get; }

    public void Dispose() => Reset();

    private static void Reset()
    {
        AdsManager.Reset();
        AdsModule.Reset();
        AdsModule.adapterSource = shippedAdapterSource;
        AdsSettings.Reset();
        LoginServices.Reset();
    }
}
