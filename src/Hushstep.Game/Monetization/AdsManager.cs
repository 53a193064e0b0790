using Hushstep.Platform.Objects;

namespace Hushstep.Game.Monetization;

/// <summary>
/// The ad front. No scene places it yet, so <see cref="instance"/> stays empty and the stage start skips its calls.
/// </summary>
public sealed class AdsManager : Behaviour
{
    public static AdsManager? instance;

    public void LoadRewardedAdAtFirst() { }
    public void LoadBannerAtFirst() { }
    public void ShowBanner() { }
    /// <summary>Shows a rewarded video when one is loaded; otherwise nothing.</summary>
    public void ShowRewardedVideo() { }
}
