namespace Modules.Purchasing;

/// <summary>The store-specific calls: Google Play's fraud-prevention account id and the App
/// Store's restore of earlier transactions.</summary>
public interface IStoreExtensions
{
    /// <summary>Google Play: the obfuscated account id sent with future purchases.</summary>
    void SetObfuscatedAccountId(string obfuscatedAccountId);

    /// <summary>App Store: asks for earlier transactions; <paramref name="done"/> says whether the
    /// request went through. Restored purchases arrive through the listener.</summary>
    void RestoreTransactions(Action<bool> done);
}
