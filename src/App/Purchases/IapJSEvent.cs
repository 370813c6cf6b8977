using System.Text.Json;
using App.Bridge;
using Engine.Logging;

namespace App.Purchases;

/// <summary>The page's "buyProduct" event: registered once the purchase handler's first
/// initialisation has finished, whatever its result.</summary>
public static class IapJSEvent
{
    public const string buyProductEvent = "buyProduct";

    private static readonly JsonSerializerOptions payloadOptions = new() { IncludeFields = true };

    /// <summary>The payload of "buyProduct"; other members of the message are ignored.</summary>
    public class BuyProductEvent : JSEvent
    {
        public string? productId;
    }

    /// <summary>The last purchase started from the page, so a test can wait for it.</summary>
    internal static Task? pendingPurchase { get; private set; }

    public static async Task<bool> Initialize()
    {
        try
        {
            return await IapHandler.Initialize();
        }
        finally
        {
            JSRouter.instance.RegisterJSEvent(buyProductEvent, OnBuyProduct);
        }
    }

    public static void OnBuyProduct(string eventJson)
    {
        var productId = JsonSerializer.Deserialize<BuyProductEvent>(eventJson, payloadOptions)?.productId;
        Log.Info("OnBuyProduct(productId = " + LogText.Cut(productId) + ")");
        // Nothing can be bought, or answered, without an id.
        if (string.IsNullOrEmpty(productId))
        {
            Log.Error("buyProduct without a productId is ignored");
            return;
        }
        pendingPurchase = LogFailure(IapHandler.BuyProduct(productId));
    }

    private static async Task LogFailure(Task purchase)
    {
        try
        {
            await purchase;
        }
        catch (Exception e)
        {
            Log.Error(e, "IapHandler.BuyProduct failed");
        }
    }
}
