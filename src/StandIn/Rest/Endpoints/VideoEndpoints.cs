using System.Security.Cryptography;
using System.Text;
using StandIn.Rest.Auth;
using StandIn.Rest.Json;
using StandIn.Rest.Storage;

namespace StandIn.Rest.Endpoints;

/// <summary>Rewarded videos: the shell announces one, and after the ad asks for the reward with a
/// query signed by the key both sides share. A video is rewarded once.</summary>
internal static class VideoEndpoints
{
    public static void Map(IEndpointRouteBuilder api)
    {
        api.MapGet("/actionVideoAds/startVideoMobile", Start).RequireUser();
        api.MapGet("/actionVideoAds/endVideo", End).RequireUser();
    }

    private static IResult Start(HttpContext http, ActivityRepository activity, VideoRateLimit limit, ILogger<RestApi> logger)
    {
        var user = SignedInUser.Of(http).User;
        if (!limit.TryTake(user.Id, end: false))
        {
            if (logger.IsEnabled(LogLevel.Warning)) logger.LogWarning("Video start refused for user {User} (too many)", user.Id);
            return RestResults.Refuse(ErrorKeys.VideoFail);
        }
        return RestResults.Json(new Dictionary<string, object?>
        {
            ["result"] = true,
            ["token"] = activity.StartVideo(user.Id),
        });
    }

    private static IResult End(HttpContext http, RestOptions options, ActivityRepository activity, VideoRateLimit limit, ILogger<RestApi> logger)
    {
        var query = RequestValues.FromQuery(http.Request.Query);
        var hash = query.String("hash")!;
        var idUser = query.String("id_user")!;
        var videoToken = query.String("cas")!;
        var key = query.String("token")!;
        var user = SignedInUser.Of(http).User;
        if (!limit.TryTake(user.Id, end: true))
        {
            if (logger.IsEnabled(LogLevel.Warning)) logger.LogWarning("Video end refused for user {User} (too many)", user.Id);
            return RestResults.Refuse(ErrorKeys.VideoFail);
        }

        var key12 = options.VideoEndKey;
        var genuine = key12.Length > 0 &&
                      SecretTokens.FixedTimeEquals(key, key12) &&
                      idUser == user.IdText &&
                      SecretTokens.FixedTimeEquals(hash, Signature(key12, videoToken, idUser));
        if (!genuine || !activity.EndVideo(user.Id, videoToken, options.VideoReward,
                TimeSpan.FromMinutes(options.VideoTokenLifetimeMinutes), TimeSpan.FromSeconds(options.VideoMinimumSeconds)))
        {
            if (logger.IsEnabled(LogLevel.Warning))
                logger.LogWarning("Video end refused for user {User} ({Reason})", user.Id, genuine ? "unknown, used, expired or too soon after its start" : "bad signature");
            return RestResults.Refuse(ErrorKeys.VideoFail);
        }
        return RestResults.Success();
    }

    /// <summary>
    /// The shell must build the identical digest: key, video token and user id joined in this order
    /// without separators, as lower-case hex. For key "k", token "v1" and user "7" the hashed text
    /// is "kv17".
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5350",
        Justification = "The shell signs the video end with SHA-1; the stand-in checks the same digest.")]
    private static string Signature(string key, string videoToken, string idUser) =>
        Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(key + videoToken + idUser)));
}
