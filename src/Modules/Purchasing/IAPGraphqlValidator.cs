/*
 * Sends a store purchase and the player's id to the backend as a GraphQL mutation and returns its
 * boolean verdict. `InAppPurchase` awaits that verdict and confirms the purchase to the store only
 * on true.
 */
using Engine.Logging;
using Modules.GraphQL;

namespace Modules.Purchasing;

/// <summary>Validates a purchase with the backend's GraphQL mutation "paymentVerification".</summary>
public sealed class IAPGraphqlValidator(GraphQLClient client, int id_user) : IAPValidator(id_user)
{
    public const string mutationName = "paymentVerification";

    public override async Task<bool> Validate(StoreProduct purchase)
    {
        try
        {
            var request = client.CreateRequest(BuildMutation(PurchaseFields.From(purchase, id_user)), RequestType.mutation);
            // The answer reading takes the first member inside the named field, here `result`, the
            // only one `BuildMutation` selects.
            return await request.Execute<bool>(mutationName);
        }
        catch (Exception e)
        {
            Log.Error("[InAppPurchase] Validation Request failed: $" + e);
            // A failed request thus ends like a rejected receipt: the purchase stays unconfirmed,
            // and only the log tells them apart.
            return false;
        }
    }

    internal static QuerySection BuildMutation(PurchaseFields fields) => new(
        mutationName,
        ["result"],
        new OrderedDictionary<string, object?>
        {
            ["id_user"] = fields.id_user,
            ["platform"] = PurchaseFields.platform,
            ["pack"] = fields.pack,
            ["store"] = fields.store,
            ["signature"] = fields.signature,
            ["payload"] = fields.payload,
            ["retail_price"] = fields.retail_price,
            ["currency"] = fields.currency,
        });
}
