using App.Backend;

namespace App.Ads;

/// <summary>The rewarded-video calls of the shell's REST backend.</summary>
public sealed class ServerVideoAdsBackend : IVideoAdsBackend
{
    public Task<VideoTokenResponse?> StartVideoRequest() => ServerApi.StartVideoRequest();

    public Task<Response?> OnVideoEnd(string videoToken) => ServerApi.OnVideoEnd(videoToken);
}
