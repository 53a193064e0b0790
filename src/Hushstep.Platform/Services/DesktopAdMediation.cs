using Hushstep.Platform.Diagnostics;

namespace Hushstep.Platform.Services;

/// <summary>
/// The desktop has no ad network: this never shows an ad, and says so in the log (once for each kind). It starts
/// like a real service, answers every load with a "no fill" failure and is never ready, so the game's own retry
/// and pacing run as they would with an empty network.
/// </summary>
public sealed class DesktopAdMediation : IAdMediation
{
    /// <summary>The error code of every failed load: no ad to give.</summary>
    public const int NoFill = 204;

    private readonly Runtime _runtime;
    private readonly ILogSink _log;
    private readonly HashSet<string> _told = new(StringComparer.Ordinal);

    public DesktopAdMediation(Runtime runtime, ILogSink log)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(log);
        _runtime = runtime;
        _log = log;
    }

    public bool IsInitialized { get; private set; }

    public event Action? Initialized;
    public event Action<string>? InterstitialLoaded { add { } remove { } }
    public event Action<string, int>? InterstitialLoadFailed;
    public event Action<string>? InterstitialDisplayed { add { } remove { } }
    public event Action<string, int>? InterstitialDisplayFailed;
    public event Action<string>? InterstitialDismissed { add { } remove { } }
    public event Action<string>? RewardedLoaded { add { } remove { } }
    public event Action<string, int>? RewardedLoadFailed;
    public event Action<string>? RewardedDisplayed { add { } remove { } }
    public event Action<string, int>? RewardedDisplayFailed;
    public event Action<string>? RewardedClicked { add { } remove { } }
    public event Action<string>? RewardedDismissed { add { } remove { } }
    public event Action<string, AdReward>? RewardEarned { add { } remove { } }

    public void Initialize(string sdkKey, string userId)
    {
        Tell("init", "ads: the desktop has no ad network; no ad will be shown");
        _runtime.Post(() =>
        {
            IsInitialized = true;
            Initialized?.Invoke();
        });
    }

    public void SetHasUserConsent(bool consent) { }

    public void LoadInterstitial(string adUnitId)
    {
        Tell("load-interstitial", $"ads: interstitial {adUnitId}: nothing to load on the desktop (no fill)");
        _runtime.Post(() => InterstitialLoadFailed?.Invoke(adUnitId, NoFill));
    }

    public void LoadRewarded(string adUnitId)
    {
        Tell("load-rewarded", $"ads: rewarded video {adUnitId}: nothing to load on the desktop (no fill)");
        _runtime.Post(() => RewardedLoadFailed?.Invoke(adUnitId, NoFill));
    }

    public bool IsInterstitialReady(string adUnitId) => false;
    public bool IsRewardedReady(string adUnitId) => false;

    public void ShowInterstitial(string adUnitId)
    {
        _log.Write($"ads: interstitial {adUnitId} not shown: the desktop has no ads");
        _runtime.Post(() => InterstitialDisplayFailed?.Invoke(adUnitId, NoFill));
    }

    public void ShowRewarded(string adUnitId)
    {
        _log.Write($"ads: rewarded video {adUnitId} not shown: the desktop has no ads");
        _runtime.Post(() => RewardedDisplayFailed?.Invoke(adUnitId, NoFill));
    }

    public void CreateBanner(string adUnitId, BannerPosition position) { }

    public void ShowBanner(string adUnitId) =>
        Tell("banner", $"ads: banner {adUnitId} not shown: the desktop has no ads");

    public void HideBanner(string adUnitId) { }

    private void Tell(string what, string line)
    {
        if (_told.Add(what)) _log.Write(line);
    }
}
