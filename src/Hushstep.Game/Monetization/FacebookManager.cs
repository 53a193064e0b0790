using Hushstep.Game.GameFlow;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Services;
using Hushstep.Platform.Timing;

namespace Hushstep.Game.Monetization;

/// <summary>
/// The analytics front: it starts the app-events service, marks the app activated at start and on every resume,
/// lets the service stop the game while it covers the screen, and logs the game's five events. The names and
/// parameters of the events are kept here; callers pass only numbers.
/// </summary>
public sealed class FacebookManager : Behaviour
{
    public static FacebookManager? instance;

    /// <summary>The retention-day counter; set in the scene.</summary>
    public Retention? Retention;

    private IAppEvents? _sdk;
    private IAppEvents Sdk => _sdk ??= ServiceRegistry.Current.AppEvents;

    protected override void OnCreate()
    {
        var sdk = Sdk;
        if (sdk.IsInitialized) sdk.MarkActivated();
        else sdk.Initialize(InitCallback, OnHideGame);
        instance ??= this;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    private void InitCallback()
    {
        if (Sdk.IsInitialized) Sdk.MarkActivated();
        else Log.Write("Failed to Initialize the app events service");
    }

    /// <summary>The service covers the game (false) or gives the screen back (true).</summary>
    public void OnHideGame(bool isGameShown) => Time.TimeScale = isGameShown ? 1f : 0f;

    protected override void OnAppPause(bool paused)
    {
        if (paused) return;
        var sdk = Sdk;
        if (sdk.IsInitialized) sdk.MarkActivated();
        else sdk.Initialize(sdk.MarkActivated);
    }

    public void TryStage(int stageNum) => LogRun("try", stageNum);

    public void ClearStage(int stageNum) => LogRun("clear", stageNum);

    public void Launch() => Sdk.LogEvent("launch", 1f, [P("retention", Day)]);

    public void Ads_IS(int stageNum, int IS_totalCount) =>
        Sdk.LogEvent("Ads_IS", 1f, [P("retention", Day), P("stage", stageNum), P("IS_totalCount", IS_totalCount)]);

    public void Ads_RV(int stageNum, int RV_totalCount) =>
        Sdk.LogEvent("Ads_RV", 1f, [P("retention", Day), P("stage", stageNum), P("RV_totalCount", RV_totalCount)]);

    /// <summary>"try" and "clear": the day, the stage, and which control scheme is on, carrying the day again.</summary>
    private void LogRun(string name, int stageNum) =>
        Sdk.LogEvent(name, 1f, [P("retention", Day), P("stage", stageNum), P(RemoteSetter.easyControl ? "SlowRun" : "FastRun", Day)]);

    private int Day => Retention!.Day;

    private static KeyValuePair<string, object> P(string key, int value) => new(key, value);
}
