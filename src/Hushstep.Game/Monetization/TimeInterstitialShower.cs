using Hushstep.Platform.Objects;

namespace Hushstep.Game.Monetization;

/// <summary>The pacing gate of interstitials. Not placed in any scene yet.</summary>
public sealed class TimeInterstitialShower : Behaviour
{
    public static TimeInterstitialShower? instance;

    public void CheckTimeAndShowInterstitial() { }
}
