using System.Globalization;
using System.Text.Json.Nodes;
using App.AccountStore;
using App.Backend;
using Engine.Logging;
using Modules.Purchasing;

namespace App.Purchases;

public static partial class IapHandler
{
    /// <summary>
    /// Validates a purchase with the game's own backend: a JSON POST of the purchase's fields, as
    /// the active account, on the server API's shared client (bearer token and cookies included).
    /// Valid exactly when the answer's "result" is true; any failure counts as invalid.
    /// </summary>
    public sealed class IAPHttpBWCValidator : IAPValidator
    {
        // The base's user id is not read: the active account at validation time is the buyer.
        public IAPHttpBWCValidator() : base(0)
        {
        }

        public override async Task<bool> Validate(StoreProduct purchase)
        {
            try
            {
                var answer = await ServerApi.client.PostJsonAsync(Urls.iapValidationURL, BuildBody(purchase));
                return JsonNode.Parse(answer) is JsonObject json && json["result"] is JsonValue result
                    && result.TryGetValue(out bool valid) && valid;
            }
            catch (Exception e)
            {
                Log.Error("[InAppPurchase] Validation Request failed: $" + e);
                return false;
            }
        }

        /// <summary>The request body: string members in the backend's order.</summary>
        public static JsonObject BuildBody(StoreProduct purchase)
        {
            var fields = PurchaseFields.From(purchase, 0);
            return new JsonObject
            {
                ["id_user"] = Accounts.activeAccount?.id_user ?? "",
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
    }
}
