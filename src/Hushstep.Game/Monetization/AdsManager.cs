using System.Collections;
using Hushstep.Game.GameFlow;
using Hushstep.Game.PublisherReport;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Routines;
using Hushstep.Platform.Services;

namespace Hushstep.Game.Monetization;

/// <summary>
/// The game's one front to the ad network: it starts the network, keeps an interstitial and a rewarded video
/// loaded (a failed load is tried again after a delay that doubles with each failure in a row), shows the loading
/// overlay while an interstitial opens, grants the reward of a rewarded video (the stage is skipped), counts the ads
/// watched, saves the counts and reports each one to the analytics. Whether an ad is there is always asked of the
/// network at the moment of showing.
/// </summary>
public sealed class AdsManager : Behaviour
{
    public static AdsManager? instance { get => RunState.Current.AdsManager; set => RunState.Current.AdsManager = value; }

    /// <summary>The network's key and our ad units; from the settings that ship with the game.</summary>
    public string sdkKey = "";
    public string interstitialAdUnitId = "";
    public string rewardedAdUnitId = "";
    public string bannerAdUnitId = "";
    /// <summary>The full-screen overlay shown while an interstitial opens; may be unset.</summary>
    public SceneObject? pannelLoading;
    public int retryAttempt_IS;
    public int retryAttempt_RV;

    private IAdMediation? _sdk;
    private bool _interstitialHandlers;
    private bool _rewardedHandlers;

    private IAdMediation Sdk => _sdk ??= Runtime.Services.Ads;

    protected override void OnCreate()
    {
        var sdk = Sdk;
        sdk.Initialized += OnSdkInitialized;
        // the key, the user and the start in one call, in that order
        sdk.Initialize(sdkKey, Vantlow.CustomUserID);
        instance ??= this;
    }

    protected override void OnDestroyed()
    {
        if (_sdk is not null)
        {
            _sdk.Initialized -= OnSdkInitialized;
            if (_interstitialHandlers) Unsubscribe(interstitial: true);
            if (_rewardedHandlers) Unsubscribe(interstitial: false);
        }
        if (instance == this) instance = null;
    }

    private void OnSdkInitialized()
    {
        Sdk.SetConsent(true);
        InitializeInterstitialAds();
        InitializeRewardedAds();
        // the first interstitial is asked for here, and nowhere earlier
        LoadInterstitial();
    }

    // ---- the three units ----

    public void LoadInterstitial() => Sdk.RequestInterstitial(interstitialAdUnitId);
    public void LoadRewardedAd() => Sdk.RequestRewarded(rewardedAdUnitId);
    public void InitializeBannerAds() => Sdk.PlaceBanner(bannerAdUnitId, BannerPosition.BottomCenter);

    public void LoadInterstitialAtFirst() => LoadInterstitial();
    public void LoadRewardedAdAtFirst() => LoadRewardedAd();
    public void LoadBannerAtFirst() => InitializeBannerAds();

    public void ShowInterstitial()
    {
        if (!Sdk.HasInterstitial(interstitialAdUnitId)) return;
        pannelLoading?.SetActive(true);
        Sdk.PresentInterstitial(interstitialAdUnitId);
    }

    /// <summary>Shows a rewarded video when one is loaded; otherwise nothing.</summary>
    public void ShowRewardedVideo()
    {
        if (Sdk.HasRewarded(rewardedAdUnitId)) Sdk.PresentRewarded(rewardedAdUnitId);
    }

    public void ShowBanner() => Sdk.SetBannerVisible(bannerAdUnitId, true);

    /// <summary>Hides the banner (it can be shown again).</summary>
    public void DestroyBanner() => Sdk.SetBannerVisible(bannerAdUnitId, false);

    // ---- the network's events ----

    public void InitializeInterstitialAds()
    {
        if (_interstitialHandlers) return;
        _interstitialHandlers = true;
        var sdk = Sdk;
        sdk.InterstitialReady += OnInterstitialLoadedEvent;
        sdk.InterstitialRequestFailed += OnInterstitialFailedEvent;
        sdk.InterstitialOpenFailed += InterstitialFailedToDisplayEvent;
        sdk.InterstitialClosed += OnInterstitialDismissedEvent;
    }

    public void InitializeRewardedAds()
    {
        if (_rewardedHandlers) return;
        _rewardedHandlers = true;
        var sdk = Sdk;
        sdk.RewardedReady += OnRewardedAdLoadedEvent;
        sdk.RewardedRequestFailed += OnRewardedAdFailedEvent;
        sdk.RewardedOpenFailed += OnRewardedAdFailedToDisplayEvent;
        sdk.RewardedOpened += OnRewardedAdDisplayedEvent;
        sdk.RewardedTapped += OnRewardedAdClickedEvent;
        sdk.RewardedClosed += OnRewardedAdDismissedEvent;
        sdk.RewardGranted += OnRewardedAdReceivedRewardEvent;
    }

    private void Unsubscribe(bool interstitial)
    {
        var sdk = _sdk!;
        if (interstitial)
        {
            sdk.InterstitialReady -= OnInterstitialLoadedEvent;
            sdk.InterstitialRequestFailed -= OnInterstitialFailedEvent;
            sdk.InterstitialOpenFailed -= InterstitialFailedToDisplayEvent;
            sdk.InterstitialClosed -= OnInterstitialDismissedEvent;
            return;
        }
        sdk.RewardedReady -= OnRewardedAdLoadedEvent;
        sdk.RewardedRequestFailed -= OnRewardedAdFailedEvent;
        sdk.RewardedOpenFailed -= OnRewardedAdFailedToDisplayEvent;
        sdk.RewardedOpened -= OnRewardedAdDisplayedEvent;
        sdk.RewardedTapped -= OnRewardedAdClickedEvent;
        sdk.RewardedClosed -= OnRewardedAdDismissedEvent;
        sdk.RewardGranted -= OnRewardedAdReceivedRewardEvent;
    }

    public void OnInterstitialLoadedEvent(string adUnitId) => retryAttempt_IS = 0;

    public void OnInterstitialFailedEvent(string adUnitId, int errorCode)
    {
        retryAttempt_IS = NextAttempt(retryAttempt_IS);
        StartRoutine(InvokeAfter(nameof(LoadInterstitial), RetryDelay(retryAttempt_IS)));
    }

    public void InterstitialFailedToDisplayEvent(string adUnitId, int errorCode)
    {
        pannelLoading?.SetActive(false);
        LoadInterstitial();
    }

    public void OnInterstitialDismissedEvent(string adUnitId)
    {
        pannelLoading?.SetActive(false);
        TimeInterstitialShower.instance?.ResetTime();
        var data = DataManager.instance!;
        int count = data.is_totalCount;
        data.is_totalCount = count + 1;
        // the total reported is the number dismissed before this one
        FacebookManager.instance?.Ads_IS(data.StageIndex + 1, count);
        data.SaveAdCount();
        LoadInterstitial();
    }

    public void OnRewardedAdLoadedEvent(string adUnitId) => retryAttempt_RV = 0;

    public void OnRewardedAdFailedEvent(string adUnitId, int errorCode)
    {
        retryAttempt_RV = NextAttempt(retryAttempt_RV);
        StartRoutine(InvokeAfter(nameof(LoadRewardedAd), RetryDelay(retryAttempt_RV)));
    }

    public void OnRewardedAdFailedToDisplayEvent(string adUnitId, int errorCode) => LoadRewardedAd();

    public void OnRewardedAdDisplayedEvent(string adUnitId) { }

    public void OnRewardedAdClickedEvent(string adUnitId) { }

    /// <summary>The next rewarded video is asked for when one is closed, rewarded or not.</summary>
    public void OnRewardedAdDismissedEvent(string adUnitId) => LoadRewardedAd();

    public void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward)
    {
        GameManager.instace?.RVReward();
        var data = DataManager.instance!;
        int count = data.rV_totalCount;
        data.rV_totalCount = count + 1;
        // the stage reported is the one skipped, not yet advanced
        FacebookManager.instance?.Ads_RV(data.StageIndex + 1, count);
        data.SaveAdCount();
        // a rewarded video restarts the interstitial interval too
        TimeInterstitialShower.instance?.ResetTime();
    }

    // ---- the back-off ----

    /// <summary>The count of failures in a row, one more; it stops growing at the largest count it can hold.</summary>
    public static int NextAttempt(int attempt) => attempt < int.MaxValue ? attempt + 1 : attempt;

    /// <summary>
    /// 2^n seconds after the n-th failure in a row, with no upper bound: once 2^n is past what a wait can hold the
    /// wait is the longest one there is (about 10^38 s, so never in practice), never an overflow or a negative delay.
    /// </summary>
    public static float RetryDelay(int attempt) =>
        attempt <= 0 ? 1f : attempt >= 128 ? float.MaxValue : MathF.Pow(2f, attempt);

    /// <summary>Calls the load named after the delay, in real time: the network loads while the game's clock is stopped.</summary>
    private IEnumerator InvokeAfter(string load, float seconds)
    {
        yield return Wait.RealSeconds(seconds);
        if (load == nameof(LoadInterstitial)) LoadInterstitial();
        else LoadRewardedAd();
    }
}
