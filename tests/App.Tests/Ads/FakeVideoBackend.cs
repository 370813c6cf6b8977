using App.Ads;
using App.Backend;

namespace App.Tests.Ads;

/// <summary>The backend's video calls in memory: each start hands out a new token, and each end
/// is answered as <see cref="EndOutcome"/> says.</summary>
public sealed class FakeVideoBackend : IVideoAdsBackend
{
    public enum Outcome
    {
        Accepted,
        Refused,
        Unreachable,
    }

    public Outcome EndOutcome { get; set; } = Outcome.Accepted;

    /// <summary>The announcement fails as an unreachable backend does.</summary>
    public bool StartUnreachable { get; set; }

    /// <summary>The backend answers the announcement with a refusal (no token).</summary>
    public bool StartRefused { get; set; }

    /// <summary>The player signed in at each video end, in order.</summary>
    public List<string?> EndedBy { get; } = [];

    public int Starts { get; private set; }

    public List<string> EndedTokens { get; } = [];

    public Task<VideoTokenResponse?> StartVideoRequest()
    {
        Starts++;
        if (StartUnreachable) return Task.FromException<VideoTokenResponse?>(new HttpRequestException("backend down"));
        if (StartRefused) return Task.FromResult<VideoTokenResponse?>(new VideoTokenResponse { error = "video_fail" });
        return Task.FromResult<VideoTokenResponse?>(new VideoTokenResponse { token = "video-" + Starts });
    }

    public Task<Response?> OnVideoEnd(string videoToken)
    {
        EndedTokens.Add(videoToken);
        EndedBy.Add(App.Session.PlayerSession.current.account?.id_user);
        return EndOutcome switch
        {
            Outcome.Accepted => Task.FromResult<Response?>(new Response()),
            Outcome.Refused => Task.FromResult<Response?>(new Response { error = "video_fail" }),
            _ => Task.FromException<Response?>(new HttpRequestException("backend down")),
        };
    }
}
