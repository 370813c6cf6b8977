using System.Text.Json.Nodes;
using App.AccountStore;
using App.Backend;
using App.Session;
using Engine.Logging;
using Modules.Purchasing;

namespace App.Purchases;

public static partial class IapHandler
{
    /// <summary>
    /// Validates a purchase with the game's own backend: a JSON POST of the purchase's fields, as
    /// the active account, on the server API's shared client (bearer token and cookies included).
    /// Valid exactly when the answer's "result" is true.
    /// </summary>
    public sealed class IAPHttpBWCValidator : IAPValidator
    {
        // The base's user id is not read: the active account at validation time is the buyer.
        public IAPHttpBWCValidator() : base(0)
        {
        }

        public override async Task<bool> Validate(StoreProduct purchase) =>
            await Check(purchase) == ValidationOutcome.Valid;

        /// <summary>Valid or invalid by the backend's "result"; unreachable when the backend
        /// could not be asked (down, failing, too slow), so that the charged purchase is asked
        /// about again rather than left for the next start.</summary>
        public override async Task<ValidationOutcome> Check(StoreProduct purchase)
        {
            try
            {
                // The backend grants a purchase to its buyer, signed in. One the store delivers
                // again at start-up, before the saved account is back, or while another saved
                // account plays, waits for the buyer's login rather than being refused (and so
                // never confirmed) now.
                var named = PurchaseBuyer.NamedIn(purchase);
                var salt = obfuscationSalt;
                var session = PlayerSession.current;
                if (session.account is not { } playing || !PurchaseBuyer.Bought(playing, named, salt))
                    Log.Info("[InAppPurchase] The purchase of " + purchase.Id + " waits for the player who bought it to sign in");
                var buyer = await session.WhenSignedIn(player => PurchaseBuyer.Bought(player, named, salt));
                var answer = await ServerApi.client.PostJsonAsync(Urls.iapValidationURL, BuildBody(purchase, buyer));
                return IAPHttpValidator.IsAccepted(answer) ? ValidationOutcome.Valid : ValidationOutcome.Invalid;
            }
            catch (Exception e)
            {
                Log.Error("[InAppPurchase] Validation Request failed: $" + e);
                return ValidationFailures.Outcome(e);
            }
        }

        /// <summary>The request body: string members in the backend's order, the buyer being the
        /// player signed in.</summary>
        public static JsonObject BuildBody(StoreProduct purchase, Account? buyer)
        {
            var body = IAPHttpValidator.BuildBody(PurchaseFields.From(purchase, 0));
            body["id_user"] = buyer?.id_user ?? "";
            return body;
        }
    }
}
