/*
 * Keeps the caller's half of ad mediation apart from the network's half. Requests, presents and
 * the other commands log a line and update stored state, but raise no event; the Has queries only
 * read the ready sets. The test then plays the network through the Raise methods, which add
 * nothing to the log. A full cycle is therefore request, raise ready, present, raise opened, raise
 * closed, with the test choosing the order and any failures.
 */
namespace Hushstep.Platform.Services;

/// <summary>
/// An ad-mediation double for tests: it records every call in order ("RequestInterstitial unit", ...), is ready when
/// the test says so, and raises each event when the test calls the matching Raise method (at once, on the caller's
/// thread: call them on the main loop). Presenting a ready ad uses it up.
/// </summary>
public sealed class FakeAdMediation : IAdMediation
{
    /// <summary>
    /// Calls exposes this same list, so a reference taken earlier sees later entries and is emptied
    /// by ClearCalls.
    /// </summary>
    private readonly List<string> _calls = new();
    /// <summary>
    /// A set, not a count: raising ready twice for one unit still leaves one ad, gone after one
    /// present.
    /// </summary>
    private readonly HashSet<string> _readyInterstitials = new(StringComparer.Ordinal);
    private readonly HashSet<string> _readyRewarded = new(StringComparer.Ordinal);

    public IReadOnlyList<string> Calls => _calls;
    public string? SdkKey { get; private set; }
    public string? UserId { get; private set; }
    /// <summary>
    /// Null until SetConsent is first called, which tells "never set" from a refusal.
    /// </summary>
    public bool? Consent { get; private set; }
    public bool IsInitialized { get; private set; }
    /// <summary>Banners by unit, once created: whether each is shown.</summary>
    public Dictionary<string, bool> Banners { get; } = new(StringComparer.Ordinal);

    public event Action? Initialized;
    public event Action<string>? InterstitialReady;
    public event Action<string, int>? InterstitialRequestFailed;
    public event Action<string>? InterstitialOpened;
    public event Action<string, int>? InterstitialOpenFailed;
    public event Action<string>? InterstitialClosed;
    public event Action<string>? RewardedReady;
    public event Action<string, int>? RewardedRequestFailed;
    public event Action<string>? RewardedOpened;
    public event Action<string, int>? RewardedOpenFailed;
    public event Action<string>? RewardedTapped;
    public event Action<string>? RewardedClosed;
    public event Action<string, AdReward>? RewardGranted;

    public void Initialize(string sdkKey, string userId)
    {
        SdkKey = sdkKey;
        UserId = userId;
        // IsInitialized stays false here; it turns true only in RaiseInitialized.
        _calls.Add($"Initialize {sdkKey} {userId}");
    }

    public void SetConsent(bool consent)
    {
        Consent = consent;
        // The bool is formatted as "True" or "False", so an expected entry reads "SetConsent
        // True".
        _calls.Add($"SetConsent {consent}");
    }

    public void RequestInterstitial(string adUnitId) => _calls.Add($"RequestInterstitial {adUnitId}");
    public bool HasInterstitial(string adUnitId) => _readyInterstitials.Contains(adUnitId);

    public void PresentInterstitial(string adUnitId)
    {
        _calls.Add($"PresentInterstitial {adUnitId}");
        // Removing a unit that is not ready does nothing, yet the attempt has been logged, so a
        // test can detect a present without an ad.
        _readyInterstitials.Remove(adUnitId);
    }

    public void RequestRewarded(string adUnitId) => _calls.Add($"RequestRewarded {adUnitId}");
    public bool HasRewarded(string adUnitId) => _readyRewarded.Contains(adUnitId);

    public void PresentRewarded(string adUnitId)
    {
        _calls.Add($"PresentRewarded {adUnitId}");
        _readyRewarded.Remove(adUnitId);
    }

    public void PlaceBanner(string adUnitId, BannerPosition position)
    {
        _calls.Add($"PlaceBanner {adUnitId} {position}");
        // A placed banner starts hidden, and placing the same unit again hides it again.
        Banners[adUnitId] = false;
    }

    public void SetBannerVisible(string adUnitId, bool visible)
    {
        _calls.Add($"SetBannerVisible {adUnitId} {visible}");
        // For a unit never placed the call is logged but no entry is made, so Banners holds just
        // placed units unless a test adds one.
        if (Banners.ContainsKey(adUnitId)) Banners[adUnitId] = visible;
    }

    /// <summary>
    /// Clears the log alone: ready ads, banners, consent and initialization stay, so a test can
    /// drop its setup calls and check what follows.
    /// </summary>
    public void ClearCalls() => _calls.Clear();

    // ---- the network's side, driven by the test ----

    public void RaiseInitialized()
    {
        // Set before the event so that a handler reading IsInitialized sees true.
        IsInitialized = true;
        Initialized?.Invoke();
    }

    /// <summary>The interstitial arrived: it is there until presented.</summary>
    public void RaiseInterstitialReady(string adUnitId)
    {
        // Added before the event, so a handler may present at once; the unit is then no longer
        // ready when this method returns.
        _readyInterstitials.Add(adUnitId);
        InterstitialReady?.Invoke(adUnitId);
    }

    public void RaiseInterstitialRequestFailed(string adUnitId, int errorCode) => InterstitialRequestFailed?.Invoke(adUnitId, errorCode);
    public void RaiseInterstitialOpened(string adUnitId) => InterstitialOpened?.Invoke(adUnitId);
    /// <summary>
    /// Leaves the ready set alone: an ad used up by PresentInterstitial stays gone until ready is
    /// raised again.
    /// </summary>
    public void RaiseInterstitialOpenFailed(string adUnitId, int errorCode) => InterstitialOpenFailed?.Invoke(adUnitId, errorCode);
    public void RaiseInterstitialClosed(string adUnitId) => InterstitialClosed?.Invoke(adUnitId);

    /// <summary>The rewarded video arrived: it is there until presented.</summary>
    public void RaiseRewardedReady(string adUnitId)
    {
        _readyRewarded.Add(adUnitId);
        RewardedReady?.Invoke(adUnitId);
    }

    public void RaiseRewardedRequestFailed(string adUnitId, int errorCode) => RewardedRequestFailed?.Invoke(adUnitId, errorCode);
    public void RaiseRewardedOpened(string adUnitId) => RewardedOpened?.Invoke(adUnitId);
    public void RaiseRewardedOpenFailed(string adUnitId, int errorCode) => RewardedOpenFailed?.Invoke(adUnitId, errorCode);
    public void RaiseRewardedTapped(string adUnitId) => RewardedTapped?.Invoke(adUnitId);
    public void RaiseRewardedClosed(string adUnitId) => RewardedClosed?.Invoke(adUnitId);
    public void RaiseRewardGranted(string adUnitId, AdReward reward) => RewardGranted?.Invoke(adUnitId, reward);
}
