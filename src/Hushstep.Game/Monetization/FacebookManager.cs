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
    public static FacebookManager? instance { get => RunState.Current.FacebookManager; set => RunState.Current.FacebookManager = value; }

    /// <summary>The retention-day counter; set in the scene.</summary>
    public Retention? Retention;

    private IAppEvents? _sdk;
    private IAppEvents Sdk => _sdk ??= Runtime.Services.AppEvents;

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
        else Runtime.Log.Write("Failed to Initialize the app events service");
    }

    /// <summary>The service covers the game (false) or gives the screen back (true).</summary>
    public void OnHideGame(bool isGameShown) => Runtime.Time.TimeScale = isGameShown ? 1f : 0f;

    protected override void OnAppPause(bool paused)
    {
        if (paused) return;
        var sdk = Sdk;
        if (sdk.IsInitialized) sdk.MarkActivated();
        else sdk.Initialize(sdk.MarkActivated);
    }

    public void TryStage(int stageNum) => LogRun("try", stageNum);

    public void ClearStage(int stageNum) => LogRun("clear", stageNum);

    public void Launch()
    {
        _launch[0] = P("retention", Day);
        Sdk.LogEvent("launch", 1f, _launch);
    }

    public void Ads_IS(int stageNum, int IS_totalCount)
    {
        _ads[0] = P("retention", Day);
        _ads[1] = P("stage", stageNum);
        _ads[2] = P("IS_totalCount", IS_totalCount);
        Sdk.LogEvent("Ads_IS", 1f, _ads);
    }

    public void Ads_RV(int stageNum, int RV_totalCount)
    {
        _ads[0] = P("retention", Day);
        _ads[1] = P("stage", stageNum);
        _ads[2] = P("RV_totalCount", RV_totalCount);
        Sdk.LogEvent("Ads_RV", 1f, _ads);
    }

    /// <summary>"try" and "clear": the day, the stage, and which control scheme is on, carrying the day again.</summary>
    private void LogRun(string name, int stageNum)
    {
        int day = Day;
        _run[0] = P("retention", day);
        _run[1] = P("stage", stageNum);
        _run[2] = P(RemoteSetter.easyControl ? "SlowRun" : "FastRun", day);
        Sdk.LogEvent(name, 1f, _run);
    }

    private int Day => Retention!.Day;

    // The parameters are written into lists kept for the purpose (the service reads them only during the call),
    // and the small numbers they carry are boxed once, so logging an event makes nothing.
    private readonly KeyValuePair<string, object>[] _launch = new KeyValuePair<string, object>[1];
    private readonly KeyValuePair<string, object>[] _ads = new KeyValuePair<string, object>[3];
    private readonly KeyValuePair<string, object>[] _run = new KeyValuePair<string, object>[3];

    /// <summary>The boxed numbers 0 to 511: days, stages and ad counts stay well within them.</summary>
    private static readonly object[] Boxed = MakeBoxed(512);

    private static object[] MakeBoxed(int count)
    {
        var boxed = new object[count];
        for (int i = 0; i < count; i++) boxed[i] = i;
        return boxed;
    }

    private static KeyValuePair<string, object> P(string key, int value) =>
        new(key, (uint)value < (uint)Boxed.Length ? Boxed[value] : value);
}
