using Hushstep.Platform.Storage;

namespace Hushstep.Game.PublisherReport;

public delegate void OnReferrerReady();

/// <summary>
/// The advertising network the install came from, as the preferences hold it. There is no look-up: the referrer is
/// ready as soon as it is initialised, and nothing in the game records a network or deep-link content yet.
/// </summary>
public sealed class Referrer
{
    public const string NetworkKey = "PREF_REFERRER";

    private readonly PreferencesStore _prefs;
    private readonly OnReferrerReady? onReferrerReady;
    private readonly string referrer;
    private bool isReferrerReady;

    /// <summary>Time limit of a referrer look-up in seconds; kept for the look-up a platform may add.</summary>
    public float findReferTimeOut;

    /// <summary>Deep-link content of the install referrer; nothing fills it, so it stays empty.</summary>
    public string ReferrerContent { get; internal set; } = "";

    /// <param name="prefs">The preferences the install referrer is kept in.</param>
    public Referrer(PreferencesStore prefs, OnReferrerReady? onReferrerReady)
    {
        _prefs = prefs;
        referrer = NetworkKey;
        findReferTimeOut = 30f;
        this.onReferrerReady = onReferrerReady;
    }

    public bool IsReferrerReady => isReferrerReady;

    /// <summary>The stored network, or none; writing none changes nothing.</summary>
    public Network? Network
    {
        get => _prefs.HasKey(referrer) ? (Network)_prefs.GetInt(referrer) : null;
        set
        {
            if (value is Network n) _prefs.SetInt(referrer, (int)n);
        }
    }

    public bool AlreadyHasReferrer() => Network.HasValue;

    public void initialize() => CompleteFind();

    public void CompleteFind()
    {
        isReferrerReady = true;
        onReferrerReady?.Invoke();
    }
}
