using System.Text.Json;
using App.Bridge;
using Engine.Logging;

namespace App.Purchases;

/// <summary>The page's "buyProduct" event: registered once the purchase handler's first
/// initialisation has finished, whatever its result.</summary>
public static class IapJSEvent
{
    public const string buyProductEvent = "buyProduct";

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
            PageEvents.Register(PageEventStart.AfterPurchases);
        }
    }

    /// <summary>Starts the purchase the page asks for. Every request is answered once: one that
    /// names no usable id (none, empty, not a string) is answered 'false' for what it sent.</summary>
    public static void OnBuyProduct(string eventJson)
    {
        var (productId, answerId) = ReadProductId(eventJson);
        Log.Info("OnBuyProduct(productId = " + LogText.Cut(productId ?? answerId) + ")");
        if (string.IsNullOrEmpty(productId))
        {
            Log.Error("buyProduct without a usable productId is answered false");
            IapHandler.AnswerPage(answerId, success: false);
            return;
        }
        pendingPurchase = LogFailure(IapHandler.BuyProduct(productId));
    }

    // The product id as a string, or null with the text to answer for: the member as the page
    // wrote it (a number, an array, ...), or empty when there is none.
    private static (string? ProductId, string AnswerId) ReadProductId(string eventJson)
    {
        try
        {
            using var message = JsonDocument.Parse(eventJson);
            if (message.RootElement.ValueKind != JsonValueKind.Object ||
                !message.RootElement.TryGetProperty(nameof(BuyProductEvent.productId), out var id) ||
                id.ValueKind == JsonValueKind.Null) return (null, "");
            return id.ValueKind == JsonValueKind.String ? (id.GetString(), id.GetString() ?? "") : (null, id.GetRawText());
        }
        catch (JsonException)
        {
            return (null, "");
        }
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
