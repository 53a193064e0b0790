using System.Globalization;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Timing;

namespace Hushstep.Game.Monetization;

/// <summary>
/// The pacing gate of interstitials: one is offered only when more than <see cref="interval"/> seconds of real time
/// (the game's clock stopped or not) have passed since the last interstitial or rewarded video.
/// </summary>
public sealed class TimeInterstitialShower : Behaviour
{
    public static TimeInterstitialShower? instance { get => RunState.Current.TimeInterstitialShower; set => RunState.Current.TimeInterstitialShower = value; }

    /// <summary>Seconds of real time between two ads; set in the scene.</summary>
    public float interval;
    /// <summary>Real seconds since start-up at the last reset.</summary>
    public float lastShown;

    protected override void OnCreate()
    {
        instance ??= this;
    }

    protected override void OnFirstFrame() => lastShown = (float)Runtime.Time.RealtimeSinceStartup;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void CheckTimeAndShowInterstitial()
    {
        float elapsed = (float)Runtime.Time.RealtimeSinceStartup - lastShown;
        // the gate never resets itself: with no interstitial ready, the next stage start tries again
        if (interval < elapsed)
        {
            AdsManager.instance?.ShowInterstitial();
            Runtime.Log.Write("====Interval  " + elapsed.ToString(CultureInfo.InvariantCulture));
        }
    }

    public void ResetTime() => lastShown = (float)Runtime.Time.RealtimeSinceStartup;

    public void SetInterval(float remoteInterval) => interval = remoteInterval;
}
