namespace Hushstep.Game.PublisherReport;

/// <summary>
/// The advertising network an install came from. Only the integer is stored, and only <see cref="Facebook"/> goes
/// on the wire, by its lowercase name. There is no value 0.
/// </summary>
public enum Network
{
    Facebook = 1,
    /// <summary>The ad network of the game engine's own vendor.</summary>
    EngineVendorAds = 2,
    YouAppi = 3,
    /// <summary>The ad-mediation SDK's own network.</summary>
    MediationVendorAds = 4,
    Mintegral = 5,
    Vungle = 6,
    Admob = 7,
    IronSource = 8,
    AdColony = 9,
    Chartboost = 10,
    Fyber = 11,
    InMobi = 12,
    Tapjoy = 13,
}
