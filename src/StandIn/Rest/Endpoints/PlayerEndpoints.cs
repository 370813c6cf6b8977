using StandIn.Rest.Auth;
using StandIn.Rest.Json;
using StandIn.Rest.Storage;

namespace StandIn.Rest.Endpoints;

/// <summary>The player's personalisation choice, push tokens, opened notifications and the answers
/// to the tracking prompts.</summary>
internal static class PlayerEndpoints
{
    public static void Map(IEndpointRouteBuilder api)
    {
        api.MapGet("/api/getGdprStatus", (HttpContext http) =>
            RestResults.Json(new Dictionary<string, object?> { ["allow"] = SignedInUser.Of(http).User.AllowPersonalization }))
            .RequireUser();
        api.MapPost("/api/setRegistrationId", SetRegistrationId).RequireUser();
        api.MapPost("/api/trackNotification", TrackNotification).RequireUser();
        // A tracking answer belongs to a player; an anonymous write would let anyone fill the table.
        api.MapPost("/api/resultATT", ResultAtt).RequireUser();
        api.MapPost("/api/prePromptResultATT", PrePromptResultAtt).AllowUser();
    }

    private static async Task<IResult> SetRegistrationId(HttpContext http, ActivityRepository activity)
    {
        var body = await RequestValues.ReadJsonAsync(http.Request);
        var idUser = body.Id("id_user")!;
        var token = body.String("fcm_token")!;
        var platform = body.String("platform", required: false) ?? "android";
        if (token.Length == 0) throw new InvalidRequestException("'fcm_token' is empty");
        // Mail for a token that no device can open a channel with would wait in the hub for ever.
        if (!Push.PushChannelEndpoint.IsWellFormed(token)) throw new InvalidRequestException("'fcm_token' is not a push token");
        var user = SignedInUser.Of(http).User;
        if (idUser != user.IdText) return RestResults.Refuse(ErrorKeys.EnterFail);
        var signedIn = SignedInUser.Of(http);
        if (!activity.SavePushToken(user.Id, signedIn.Session.Id, token, platform)) return RestResults.Refuse(ErrorKeys.EnterFail);
        return RestResults.Success();
    }

    private static async Task<IResult> TrackNotification(HttpContext http, ActivityRepository activity)
    {
        var body = await RequestValues.ReadJsonAsync(http.Request);
        var idUser = body.Id("id_user")!;
        var notification = body.Id("id_notification")!;
        // A required member may still be an empty string, because the getter only rejects absent
        // or null ones.
        if (notification.Length == 0) throw new InvalidRequestException("'id_notification' is empty");
        var user = SignedInUser.Of(http).User;
        if (idUser != user.IdText) return RestResults.Refuse(ErrorKeys.EnterFail);
        activity.RecordNotificationOpen(user.Id, notification);
        return RestResults.Success();
    }

    private static async Task<IResult> ResultAtt(HttpContext http, ActivityRepository activity)
    {
        var body = await RequestValues.ReadJsonAsync(http.Request);
        var place = body.Int("att_place")!.Value;
        var version = body.Int("att_version")!.Value;
        var result = body.Int("att_result")!.Value;
        // Find may yield no user here, and the answer is then recorded with a null user id. The
        // "att" kind keeps these rows apart from the "preprompt" ones.
        activity.RecordTracking(SignedInUser.Find(http)?.User.Id, "att", place, version, result);
        return RestResults.Success();
    }

    private static async Task<IResult> PrePromptResultAtt(HttpContext http, ActivityRepository activity)
    {
        var body = await RequestValues.ReadJsonAsync(http.Request);
        var place = body.Int("att_place")!.Value;
        var result = body.Int("prompt_result")!.Value;
        // Checked before recording, so a 2, for example, throws and leaves no row.
        if (result is not (0 or 1)) throw new InvalidRequestException("'prompt_result' must be 1 (agree) or 0 (deny)");
        // This prompt's body carries no version, so null is recorded in its place.
        activity.RecordTracking(SignedInUser.Find(http)?.User.Id, "preprompt", place, null, result);
        return RestResults.Success();
    }
}
