using Hushstep.Platform;

namespace Hushstep.Game.PublisherReport;

/// <summary>
/// The publisher's reporting library: it owns the identifiers, the referrer and the report sender, wires their
/// ready calls together and sends the day's report once both providers are ready. It also hands the custom user
/// identifier to the rest of the game (the ad front gives it to the ad mediation).
/// </summary>
public static class Vantlow
{
    public static Identifier? identifier;
    public static Referrer? referrer;
    public static Accessor? accessor;

    /// <summary>Where reports go; the composition of a run sets it.</summary>
    internal static AccessEndpoint Endpoint { get; private set; } = AccessEndpoint.PlatformDefault;

    /// <summary>The run the library reports for: its device, region, stores, wall clock and HTTP; the composition sets it.</summary>
    private static Runtime? _runtime;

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
        var runtime = _runtime ?? throw new InvalidOperationException("the publisher's library starts inside a composed run, and none was given");
        runtime.Log.Write("[VANTLOW] INIT");
        identifier = new Identifier(runtime, OnIdentifierReady);
        referrer = new Referrer(OnReferrerReady);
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

    /// <summary>Forgets the parts of an earlier run and sets the run it reports for and where its reports go.</summary>
    internal static void Reset(AccessEndpoint endpoint, Runtime? runtime)
    {
        _runtime = runtime;
        identifier = null;
        referrer = null;
        accessor = null;
        Endpoint = endpoint;
    }
}
