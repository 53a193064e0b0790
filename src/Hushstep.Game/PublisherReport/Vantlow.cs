using Hushstep.Platform;

namespace Hushstep.Game.PublisherReport;

/// <summary>
/// The publisher's reporting library: it owns the identifiers, the referrer and the report sender, wires their
/// ready calls together and sends the day's report once both providers are ready. It also hands the custom user
/// identifier to the rest of the game (the ad front gives it to the ad mediation).
/// </summary>
public static class Vantlow
{
    // the library's parts are the running game's, kept with its run
    public static Identifier? identifier { get => RunState.Current.Identifier; set => RunState.Current.Identifier = value; }
    public static Referrer? referrer { get => RunState.Current.Referrer; set => RunState.Current.Referrer = value; }
    public static Accessor? accessor { get => RunState.Current.Accessor; set => RunState.Current.Accessor = value; }

    /// <summary>Where reports go; the composition of a run sets it.</summary>
    internal static AccessEndpoint Endpoint => RunState.Current.Endpoint;

    public static string CustomUserID
    {
        get
        {
            if (identifier is null) initialize();
            return identifier!.CustomUser;
        }
    }

    /// <summary>
    /// Called once, after the first scene of the run has loaded. When that scene already started the library (its
    /// ad front read <see cref="CustomUserID"/> while loading, as a stage played on its own does), the library is
    /// left as it is: starting it again would make a second sender, and where the advertising identifier answers at
    /// once both would post the day's report.
    /// </summary>
    public static void AfterSceneLoad()
    {
        if (identifier is null) initialize();
    }

    /// <summary>Builds the three parts anew (a report still in flight goes on) and starts both providers.</summary>
    public static void initialize()
    {
        // the run the library reports for: its device, region, stores, wall clock and HTTP
        var runtime = Runtime.Current;
        runtime.Log.Write("[VANTLOW] INIT");
        identifier = new Identifier(runtime, OnIdentifierReady);
        referrer = new Referrer(runtime.Stores.Prefs, OnReferrerReady);
        accessor = new Accessor(runtime);
        identifier.initialize();
        referrer.initialize();
    }

    public static void OnIdentifierReady() => TryToSetAccessReady();

    public static void OnReferrerReady() => TryToSetAccessReady();

    public static void TryToSetAccessReady()
    {
        if (IsReadyToAccess()) OnAccessReady();
    }

    public static bool IsReadyToAccess() =>
        identifier is not null && referrer is not null && identifier.IsIdentifierReady && referrer.IsReferrerReady;

    public static void OnAccessReady()
    {
        if (Endpoint.Sends) accessor!.Access();
    }

    /// <summary>Sets where the reports of <paramref name="runtime"/>'s run go.</summary>
    internal static void SendTo(Runtime runtime, AccessEndpoint endpoint) => RunState.Of(runtime).Endpoint = endpoint;
}
