using Hushstep.Game.GameFlow;
using Hushstep.Platform.Scenes;
using Hushstep.Platform.Services;

namespace Hushstep.Game.Tests.Monetization;

/// <summary>
/// A game with the ad settings among its assets, so the ad front is built: from "Lobby" into the first stage, with
/// the ad network and the app events as the doubles the test drives.
/// </summary>
internal sealed class AdRun : IDisposable
{
    public const string Interstitial = "1a2b3c4d5e6f7a8b";
    public const string Rewarded = "0f1e2d3c4b5a6978";
    public const string Banner = "0123456789abcdef";
    public static readonly string SdkKey = new string('k', 40) + "_-" + new string('Z', 44);

    public static readonly string Settings = $$"""
    { "sdkKey": "{{SdkKey}}", "interstitialAdUnitId": "{{Interstitial}}", "rewardedAdUnitId": "{{Rewarded}}", "bannerAdUnitId": "{{Banner}}" }
    """;

    private AdRun(GameRun run) { Run = run; }

    public GameRun Run { get; }
    public FakeAdMediation Ads => (FakeAdMediation)Run.Services.Ads;
    public RecordingAppEvents Events => (RecordingAppEvents)Run.Services.AppEvents;
    public DataManager Data => DataManager.instance!;

    /// <summary>Into the first stage, past its first frame, the ad network started when <paramref name="initialized"/>.</summary>
    public static AdRun Start(int stageCount = 6, bool initialized = true, bool ads = true, Action<GameRun>? beforeStart = null, string? dataDir = null)
    {
        var run = GameRun.Start(stageCount, firstScene: 1, dataDir: dataDir, beforeStart: r =>
        {
            if (ads) ((FakeDeviceFacts)r.Services.Device).Assets["ads"] = Settings;
            beforeStart?.Invoke(r);
        });
        var a = new AdRun(run);
        if (initialized) a.Ads.RaiseInitialized();
        run.StepUntilScene(2);
        run.Host.Step();
        return a;
    }

    public int Scene => SceneManager.ActiveScene.BuildIndex;

    /// <summary>The next stage start: a clear (the stage number goes on) or a retry, into its first frame.</summary>
    public void NextStart(bool clear = true)
    {
        int from = Run.Runtime.Time.FrameCount > 0 ? Scene : -1;
        _ = from;
        if (!clear) DataManager.instance!.StageIndex -= 1;
        GameManager.instace!.MapChanger();
        Run.Host.Step(2);
    }

    public void Tap(float x = 270, float y = 480)
    {
        Run.Host.PointerDown(x, y);
        Run.Host.Step();
        Run.Host.PointerUp();
        Run.Host.Step();
    }

    /// <summary>The calls the network saw since the last look, without the ones the test does not follow.</summary>
    public List<string> TakeCalls()
    {
        var calls = Ads.Calls.ToList();
        Ads.ClearCalls();
        return calls;
    }

    public void Dispose() => Run.Dispose();
}
