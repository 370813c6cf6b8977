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

    public int Starts { get; private set; }

    public List<string> EndedTokens { get; } = [];

    public Task<VideoTokenResponse?> StartVideoRequest()
    {
        Starts++;
        if (StartUnreachable) return Task.FromException<VideoTokenResponse?>(new HttpRequestException("backend down"));
        return Task.FromResult<VideoTokenResponse?>(new VideoTokenResponse { token = "video-" + Starts });
    }

    public Task<Response?> OnVideoEnd(string videoToken)
    {
        EndedTokens.Add(videoToken);
        return EndOutcome switch
        {
            Outcome.Accepted => Task.FromResult<Response?>(new Response()),
            Outcome.Refused => Task.FromResult<Response?>(new Response { error = "video_fail" }),
            _ => Task.FromException<Response?>(new HttpRequestException("backend down")),
        };
    }
}
