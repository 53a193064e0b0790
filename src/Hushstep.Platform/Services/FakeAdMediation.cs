namespace Hushstep.Platform.Services;

/// <summary>
/// An ad-mediation double for tests: it records every call in order ("LoadInterstitial unit", ...), is ready when
/// the test says so, and raises each event when the test calls the matching Raise method (at once, on the caller's
/// thread: call them on the main loop). Showing a ready ad uses it up.
/// </summary>
public sealed class FakeAdMediation : IAdMediation
{
    private readonly List<string> _calls = new();
    private readonly HashSet<string> _readyInterstitials = new(StringComparer.Ordinal);
    private readonly HashSet<string> _readyRewarded = new(StringComparer.Ordinal);

    public IReadOnlyList<string> Calls => _calls;
    public string? SdkKey { get; private set; }
    public string? UserId { get; private set; }
    public bool? HasUserConsent { get; private set; }
    public bool IsInitialized { get; private set; }
    /// <summary>Banners by unit, once created: whether each is shown.</summary>
    public Dictionary<string, bool> Banners { get; } = new(StringComparer.Ordinal);

    public event Action? Initialized;
    public event Action<string>? InterstitialLoaded;
    public event Action<string, int>? InterstitialLoadFailed;
    public event Action<string>? InterstitialDisplayed;
    public event Action<string, int>? InterstitialDisplayFailed;
    public event Action<string>? InterstitialDismissed;
    public event Action<string>? RewardedLoaded;
    public event Action<string, int>? RewardedLoadFailed;
    public event Action<string>? RewardedDisplayed;
    public event Action<string, int>? RewardedDisplayFailed;
    public event Action<string>? RewardedClicked;
    public event Action<string>? RewardedDismissed;
    public event Action<string, AdReward>? RewardEarned;

    public void Initialize(string sdkKey, string userId)
    {
        SdkKey = sdkKey;
        UserId = userId;
        _calls.Add($"Initialize {sdkKey} {userId}");
    }

    public void SetHasUserConsent(bool consent)
    {
        HasUserConsent = consent;
        _calls.Add($"SetHasUserConsent {consent}");
    }

    public void LoadInterstitial(string adUnitId) => _calls.Add($"LoadInterstitial {adUnitId}");
    public bool IsInterstitialReady(string adUnitId) => _readyInterstitials.Contains(adUnitId);

    public void ShowInterstitial(string adUnitId)
    {
        _calls.Add($"ShowInterstitial {adUnitId}");
        _readyInterstitials.Remove(adUnitId);
    }

    public void LoadRewarded(string adUnitId) => _calls.Add($"LoadRewarded {adUnitId}");
    public bool IsRewardedReady(string adUnitId) => _readyRewarded.Contains(adUnitId);

    public void ShowRewarded(string adUnitId)
    {
        _calls.Add($"ShowRewarded {adUnitId}");
        _readyRewarded.Remove(adUnitId);
    }

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        _calls.Add($"CreateBanner {adUnitId} {position}");
        Banners[adUnitId] = false;
    }

    public void ShowBanner(string adUnitId)
    {
        _calls.Add($"ShowBanner {adUnitId}");
        if (Banners.ContainsKey(adUnitId)) Banners[adUnitId] = true;
    }

    public void HideBanner(string adUnitId)
    {
        _calls.Add($"HideBanner {adUnitId}");
        if (Banners.ContainsKey(adUnitId)) Banners[adUnitId] = false;
    }

    public void ClearCalls() => _calls.Clear();

    // ---- the network's side, driven by the test ----

    public void RaiseInitialized()
    {
        IsInitialized = true;
        Initialized?.Invoke();
    }

    /// <summary>The interstitial loaded: it is ready until shown.</summary>
    public void RaiseInterstitialLoaded(string adUnitId)
    {
        _readyInterstitials.Add(adUnitId);
        InterstitialLoaded?.Invoke(adUnitId);
    }

    public void RaiseInterstitialLoadFailed(string adUnitId, int errorCode) => InterstitialLoadFailed?.Invoke(adUnitId, errorCode);
    public void RaiseInterstitialDisplayed(string adUnitId) => InterstitialDisplayed?.Invoke(adUnitId);
    public void RaiseInterstitialDisplayFailed(string adUnitId, int errorCode) => InterstitialDisplayFailed?.Invoke(adUnitId, errorCode);
    public void RaiseInterstitialDismissed(string adUnitId) => InterstitialDismissed?.Invoke(adUnitId);

    /// <summary>The rewarded video loaded: it is ready until shown.</summary>
    public void RaiseRewardedLoaded(string adUnitId)
    {
        _readyRewarded.Add(adUnitId);
        RewardedLoaded?.Invoke(adUnitId);
    }

    public void RaiseRewardedLoadFailed(string adUnitId, int errorCode) => RewardedLoadFailed?.Invoke(adUnitId, errorCode);
    public void RaiseRewardedDisplayed(string adUnitId) => RewardedDisplayed?.Invoke(adUnitId);
    public void RaiseRewardedDisplayFailed(string adUnitId, int errorCode) => RewardedDisplayFailed?.Invoke(adUnitId, errorCode);
    public void RaiseRewardedClicked(string adUnitId) => RewardedClicked?.Invoke(adUnitId);
    public void RaiseRewardedDismissed(string adUnitId) => RewardedDismissed?.Invoke(adUnitId);
    public void RaiseRewardEarned(string adUnitId, AdReward reward) => RewardEarned?.Invoke(adUnitId, reward);
}
