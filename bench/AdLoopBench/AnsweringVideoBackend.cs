using App.Ads;
using App.Backend;

namespace AdLoopBench;

/// <summary>The backend's video calls answered after a round trip's time, each with a new token.</summary>
internal sealed class AnsweringVideoBackend : IVideoAdsBackend
{
    private int started;

    public async Task<VideoTokenResponse?> StartVideoRequest()
    {
        await Task.Delay(20).ConfigureAwait(true);
        return new VideoTokenResponse { token = "video-" + ++started };
    }

    public async Task<Response?> OnVideoEnd(string videoToken)
    {
        await Task.Delay(20).ConfigureAwait(true);
        return new Response();
    }
}
