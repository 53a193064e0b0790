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
/// An ad-mediation service: interstitials, rewarded videos and a banner, each by ad unit identifier. Readiness is
/// asked at the moment of showing. Every event is raised on the main loop, with the ad unit identifier (and, for
/// failures, the network's error code).
/// </summary>
public interface IAdMediation
{
    /// <summary>Sets the service's key and the user identifier and starts it; <see cref="Initialized"/> follows.</summary>
    void Initialize(string sdkKey, string userId);
    bool IsInitialized { get; }
    void SetHasUserConsent(bool consent);

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId);

    void LoadRewarded(string adUnitId);
    bool IsRewardedReady(string adUnitId);
    void ShowRewarded(string adUnitId);

    void CreateBanner(string adUnitId, BannerPosition position);
    void ShowBanner(string adUnitId);
    /// <summary>Hides the banner; it can be shown again.</summary>
    void HideBanner(string adUnitId);

    event Action? Initialized;

    event Action<string>? InterstitialLoaded;
    event Action<string, int>? InterstitialLoadFailed;
    event Action<string>? InterstitialDisplayed;
    event Action<string, int>? InterstitialDisplayFailed;
    /// <summary>The user closed the interstitial.</summary>
    event Action<string>? InterstitialDismissed;

    event Action<string>? RewardedLoaded;
    event Action<string, int>? RewardedLoadFailed;
    event Action<string>? RewardedDisplayed;
    event Action<string, int>? RewardedDisplayFailed;
    event Action<string>? RewardedClicked;
    /// <summary>The rewarded video was closed (with or without its reward).</summary>
    event Action<string>? RewardedDismissed;
    event Action<string, AdReward>? RewardEarned;
}
