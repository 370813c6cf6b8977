using GraphQL;
using GraphQL.Types;

namespace StandIn.GraphQL.Schema;

public sealed class MutationType : ObjectGraphType
{
    public MutationType()
    {
        Name = "Mutation";

        Field<NonNullGraphType<ResultType>, bool>("paymentVerification")
            .Argument<NonNullGraphType<IntGraphType>>("id_user")
            .Argument<NonNullGraphType<IntGraphType>>("platform")
            .Argument<NonNullGraphType<StringGraphType>>("pack")
            .Argument<NonNullGraphType<StringGraphType>>("store")
            .Argument<NonNullGraphType<StringGraphType>>("signature")
            .Argument<NonNullGraphType<StringGraphType>>("payload")
            .Argument<NonNullGraphType<StringGraphType>>("retail_price")
            .Argument<NonNullGraphType<StringGraphType>>("currency")
            .ResolveAsync(async context => await context.Store().VerifyPayment(new PaymentVerification(
                context.SignedInPlayer(),
                context.GetArgument<int>("platform"),
                context.GetArgument<string>("pack"),
                context.GetArgument<string>("store"),
                context.GetArgument<string>("signature"),
                context.GetArgument<string>("payload"),
                context.GetArgument<string>("retail_price"),
                context.GetArgument<string>("currency")),
                context.RequestServices!.GetRequiredService<Rest.Payments.PurchaseValidation>(),
                context.CancellationToken));

        Field<NonNullGraphType<ResultType>, bool>("pushNotificationSetToken")
            .Argument<NonNullGraphType<IntGraphType>>("id_user")
            .Argument<NonNullGraphType<StringGraphType>>("device_token")
            .Resolve(context => context.Store().SetPushToken(
                context.SignedInPlayer(), context.GetArgument<string>("device_token")));

        Field<NonNullGraphType<ResultType>, bool>("pushNotificationTracking")
            .Argument<NonNullGraphType<IntGraphType>>("id_user")
            .Argument<NonNullGraphType<StringGraphType>>("notificationData")
            .Resolve(context => context.Store().TrackNotification(
                context.SignedInPlayer(), context.GetArgument<string>("notificationData")));
    }
}
