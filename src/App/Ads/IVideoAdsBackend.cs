using App.Backend;

namespace App.Ads;

/// <summary>The backend's side of a rewarded video: the announcement before the ad and the signed
/// confirmation after the reward.</summary>
public interface IVideoAdsBackend
{
    Task<VideoTokenResponse?> StartVideoRequest();

    Task<Response?> OnVideoEnd(string videoToken);
}
