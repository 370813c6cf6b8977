using StandIn.Rest.Auth;
using StandIn.Rest.Json;
using StandIn.Rest.Payments;

namespace StandIn.Rest.Endpoints;

/// <summary>Purchase validation for the signed-in player: a receipt is granted only when it is
/// proved genuine and for this pack and player, and a store transaction only once.</summary>
internal static class StoreEndpoints
{
    public static void Map(IEndpointRouteBuilder api)
    {
        api.MapPost("/api/paymentVerification", Verify).RequireUser();
    }

    private static async Task<IResult> Verify(HttpContext http, PurchaseValidation validation)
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

        var receipt = new PurchaseReceipt(user.Id, pack, store, transaction, payload, price, currency);
        return await validation.ValidateAsync(receipt, http.RequestAborted) == PurchaseDecision.Refused
            ? RestResults.Refuse(ErrorKeys.PurchaseInvalid)
            : RestResults.Success();
    }
}
