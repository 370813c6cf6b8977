namespace StandIn.GraphQL;

/// <summary>The arguments of the "paymentVerification" mutation; "signature" carries the store's transaction id.</summary>
public sealed record PaymentVerification(
    int id_user, int platform, string pack, string store, string signature, string payload, string retail_price, string currency);
