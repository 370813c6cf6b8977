using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Logging;
using Modules.GraphQL;

namespace Modules.Purchasing;

/// <summary>Validates a purchase with a JSON POST to the client's base address; valid when the
/// answer's "result" is true.</summary>
public sealed class IAPHttpValidator(JsonHttpClient client, int id_user) : IAPValidator(id_user)
{
    public override async Task<bool> Validate(StoreProduct purchase) =>
        await Check(purchase) == ValidationOutcome.Valid;

    public override async Task<ValidationOutcome> Check(StoreProduct purchase)
    {
        try
        {
            var answer = await client.PostJsonAsync("", BuildBody(PurchaseFields.From(purchase, id_user)));
            return IsAccepted(answer) ? ValidationOutcome.Valid : ValidationOutcome.Invalid;
        }
        catch (Exception e)
        {
            Log.Error("[InAppPurchase] Validation Request failed: $" + e);
            return ValidationFailures.Outcome(e);
        }
    }

    /// <summary>The backend's answer says valid: a JSON object whose "result" is true.</summary>
    public static bool IsAccepted(string answer) =>
        JsonNode.Parse(answer) is JsonObject json && json["result"] is JsonValue result && result.TryGetValue(out bool accepted) && accepted;

    /// <summary>The request body: string members in the backend's order.</summary>
    public static JsonObject BuildBody(PurchaseFields fields) => new()
    {
        ["id_user"] = fields.id_user.ToString(CultureInfo.InvariantCulture),
        ["platform"] = PurchaseFields.platform.ToString(CultureInfo.InvariantCulture),
        ["pack"] = fields.pack,
        ["store"] = fields.store,
        ["signature"] = fields.signature,
        ["payload"] = fields.payload,
        ["retail_price"] = fields.retail_price,
        ["currency"] = fields.currency,
        ["is_restoreTrans"] = "False",
    };
}
