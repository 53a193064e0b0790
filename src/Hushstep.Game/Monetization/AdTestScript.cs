using Hushstep.Platform.Objects;

namespace Hushstep.Game.Monetization;

/// <summary>
/// The ad test panel: its two buttons show an interstitial through the pacing gate and a rewarded video; opening
/// the panel gets every unit going at once (the banner placed and shown, both videos asked for).
/// </summary>
public sealed class AdTestScript : Behaviour
{
    protected override void OnEnable()
    {
        var ads = AdsManager.instance;
        if (ads is null) return;
        ads.InitializeBannerAds();
        ads.LoadInterstitial();
        ads.LoadRewardedAd();
        ads.ShowBanner();
    }

    public void OnClickIS() => TimeInterstitialShower.instance?.CheckTimeAndShowInterstitial();

    public void OnClickRV() => AdsManager.instance?.ShowRewardedVideo();

    /// <summary>Opens the panel when closed, closes it when open (a key of the desktop, or its command line).</summary>
    public static void Toggle(Platform.Runtime runtime)
    {
        var panel = runtime.FindFirst<AdTestScript>(includeInactive: true);
        panel?.Object.SetActive(!panel.Object.ActiveSelf);
    }
}
