using StandIn.Rest.Auth;
using StandIn.Rest.Json;
using StandIn.Rest.Payments;
using StandIn.Rest.Storage;

namespace StandIn.Rest.Endpoints;

/// <summary>Purchase validation: a receipt is granted only when the verifier proves it genuine,
/// and a store transaction only once.</summary>
internal static class StoreEndpoints
{
    public static void Map(IEndpointRouteBuilder api)
    {
        api.MapPost("/api/paymentVerification", Verify).RequireUser();
    }

    private static async Task<IResult> Verify(HttpContext http, RestOptions options, IReceiptVerifier verifier,
        PaymentRepository payments, ILogger<RestApi> logger)
    {
        var body = await RequestValues.ReadJsonAsync(http.Request);
        var idUser = body.String("id_user")!;
        body.String("platform");
        var pack = body.String("pack")!;
        var store = body.String("store")!;
        var transaction = body.String("signature")!;
        var payload = body.String("payload")!;
        var price = body.String("retail_price")!;
        var currency = body.String("currency")!;
        body.String("is_restoreTrans");
        var user = SignedInUser.Of(http).User;
        if (idUser != user.IdText) return RestResults.Refuse(ErrorKeys.EnterFail);
        if (transaction.Length == 0 || !options.Packs.Contains(pack)) return RestResults.Refuse(ErrorKeys.PurchaseInvalid);

        var receipt = new PurchaseReceipt(user.Id, pack, store, transaction, payload, price, currency);
        var verdict = await verifier.VerifyAsync(receipt, http.RequestAborted);
        if (!verdict.Valid)
        {
            if (logger.IsEnabled(LogLevel.Warning))
                logger.LogWarning("Purchase of {Pack} by user {User} refused: {Reason}", pack, user.Id, verdict.Reason);
            return RestResults.Refuse(ErrorKeys.PurchaseInvalid);
        }

        // A store delivers a purchase again until it has been acknowledged; the repeat is confirmed
        // without granting the pack a second time.
        return payments.Grant(receipt) == GrantOutcome.Conflict
            ? RestResults.Refuse(ErrorKeys.PurchaseInvalid)
            : RestResults.Success();
    }
}
