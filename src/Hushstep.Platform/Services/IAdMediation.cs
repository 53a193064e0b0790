namespace Hushstep.Platform.Services;

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition
{
    BottomCenter,
    TopCenter,
}

/// <summary>The reward a rewarded video grants, as the ad network labels it.</summary>
public readonly record struct AdReward(string Label, int Amount);

/// <summary>
/// An ad-mediation service: interstitials, rewarded videos and a banner, each by ad unit identifier. The cycle of
/// each ad: request, then ready (or request failed); present, then opened (or open failed), then closed; a rewarded
/// video may grant its reward before it is closed. Whether an ad is there is asked at the moment of presenting.
/// Every event is raised on the main loop, with the ad unit identifier (and, for failures, the network's code).
/// </summary>
public interface IAdMediation
{
    /// <summary>Sets the service's key and the user identifier and starts it; <see cref="Initialized"/> follows.</summary>
    void Initialize(string sdkKey, string userId);
    bool IsInitialized { get; }
    void SetConsent(bool consent);

    void RequestInterstitial(string adUnitId);
    bool HasInterstitial(string adUnitId);
    void PresentInterstitial(string adUnitId);

    void RequestRewarded(string adUnitId);
    bool HasRewarded(string adUnitId);
    void PresentRewarded(string adUnitId);

    void PlaceBanner(string adUnitId, BannerPosition position);
    /// <summary>Shows or hides a placed banner; a hidden one can be shown again.</summary>
    void SetBannerVisible(string adUnitId, bool visible);

    event Action? Initialized;

    event Action<string>? InterstitialReady;
    event Action<string, int>? InterstitialRequestFailed;
    event Action<string>? InterstitialOpened;
    event Action<string, int>? InterstitialOpenFailed;
    /// <summary>The user closed the interstitial.</summary>
    event Action<string>? InterstitialClosed;

    event Action<string>? RewardedReady;
    event Action<string, int>? RewardedRequestFailed;
    event Action<string>? RewardedOpened;
    event Action<string, int>? RewardedOpenFailed;
    event Action<string>? RewardedTapped;
    /// <summary>The rewarded video was closed (with or without its reward).</summary>
    event Action<string>? RewardedClosed;
    event Action<string, AdReward>? RewardGranted;
}
