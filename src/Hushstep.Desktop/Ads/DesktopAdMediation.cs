using System.Numerics;
using Hushstep.Platform;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Input;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Services;
using Hushstep.Platform.Video;

namespace Hushstep.Desktop.Ads;

/// <summary>What the desktop's ad network has to give.</summary>
public enum AdFill
{
    /// <summary>No inventory: every load answers "no fill".</summary>
    None,
    /// <summary>Our house ads: every load succeeds after a short delay.</summary>
    Fill,
    /// <summary>The network is down: every load fails with a network error (the game's back-off can be watched).</summary>
    Fail,
}

/// <summary>One of our own promotional clips, with the page it advertises.</summary>
public sealed record HouseAd(string Name, VideoClip Clip, string Link);

/// <summary>Which ad covers the screen.</summary>
public enum AdCoverKind { Interstitial, Rewarded }

/// <summary>
/// The ad that covers the screen now, as the window draws it: the clip's current picture, the seconds shown, whether
/// the close button is there, and for a rewarded video the seconds left before it earns its reward.
/// </summary>
public sealed class AdCover
{
    internal AdCover(AdCoverKind kind, string unit, HouseAd ad)
    {
        Kind = kind;
        Unit = unit;
        Ad = ad;
        Picture = new PixelBuffer(ad.Clip.Width, ad.Clip.Height);
    }

    public AdCoverKind Kind { get; }
    public string Unit { get; }
    public HouseAd Ad { get; }
    public PixelBuffer Picture { get; }
    public double Seconds { get; internal set; }
    public bool CloseShown { get; internal set; }
    /// <summary>Whole seconds left before a rewarded video has earned its reward (0 once it has).</summary>
    public int SecondsLeft { get; internal set; }
    internal PixelBuffer? Scratch;
}

/// <summary>
/// The desktop's ad network: our own house ads, drawn by the window over the game. An interstitial covers the
/// screen with a promotional clip and a close button that appears after <see cref="CloseAfter"/> seconds; a rewarded
/// video plays a clip with a countdown of <see cref="RewardedLength"/> seconds and earns its reward only when the
/// countdown ends (its close button is there from the start, and closing early earns nothing); the banner shows a
/// clip at the bottom centre. A load is answered <see cref="LoadDelay"/> seconds later, on the main loop; what the
/// answer is comes from the <see cref="AdFill"/> setting. While an ad covers the screen the host does not run the
/// game: it hands each frame's time and pointer to <see cref="Advance"/> instead, and the ad's events are raised on
/// the main loop when the game runs again. Time here is the host's real frame time, so a headless run keeps the same
/// pace as its frames.
/// </summary>
public sealed class DesktopAdMediation : IAdMediation
{
    /// <summary>The code of a failed load when there is nothing to give.</summary>
    public const int NoFill = 204;
    /// <summary>The code of a failed load when the network cannot be reached.</summary>
    public const int NetworkError = -1009;
    public const double LoadDelay = 1.5;
    public const double CloseAfter = 3;
    public const double RewardedLength = 6;
    /// <summary>Side of the square close button, in pixels, at the top right corner of the screen.</summary>
    public const float CloseSize = 72;
    public const float CloseMargin = 24;

    private readonly Runtime _runtime;
    private readonly ILogSink _log;
    private readonly IReadOnlyList<HouseAd> _inventory;
    private readonly List<(double Due, Action Answer)> _pending = new();
    private readonly HashSet<string> _readyInterstitials = new(StringComparer.Ordinal);
    private readonly HashSet<string> _readyRewarded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _banners = new(StringComparer.Ordinal);
    private double _now;
    private int _nextAd;
    private bool _wasPressed;

    public DesktopAdMediation(Runtime runtime, ILogSink log, AdFill fill, IReadOnlyList<HouseAd> inventory)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(inventory);
        _runtime = runtime;
        _log = log;
        Fill = fill;
        _inventory = inventory;
    }

    public AdFill Fill { get; }
    public bool IsInitialized { get; private set; }
    /// <summary>The ad over the screen, or null when the game shows.</summary>
    public AdCover? Cover { get; private set; }
    /// <summary>The house ad of the banner while it is shown, or null.</summary>
    public HouseAd? ShownBanner { get; private set; }
    /// <summary>The banner's current picture (the clip moves on while it shows).</summary>
    public PixelBuffer? BannerPicture { get; private set; }
    /// <summary>Seconds of the network's clock: the real time handed to <see cref="Advance"/>.</summary>
    public double Now => _now;

    public event Action? Initialized;
    public event Action<string>? InterstitialReady;
    public event Action<string, int>? InterstitialRequestFailed;
    public event Action<string>? InterstitialOpened;
    public event Action<string, int>? InterstitialOpenFailed;
    public event Action<string>? InterstitialClosed;
    public event Action<string>? RewardedReady;
    public event Action<string, int>? RewardedRequestFailed;
    public event Action<string>? RewardedOpened;
    public event Action<string, int>? RewardedOpenFailed;
    public event Action<string>? RewardedTapped;
    public event Action<string>? RewardedClosed;
    public event Action<string, AdReward>? RewardGranted;

    public void Initialize(string sdkKey, string userId)
    {
        _log.Write($"ads: house ads start ({Fill switch { AdFill.Fill => $"{_inventory.Count} clips", AdFill.None => "no inventory", _ => "every load fails" }})");
        _runtime.Post(() =>
        {
            IsInitialized = true;
            Initialized?.Invoke();
        });
    }

    public void SetConsent(bool consent) { }

    public void RequestInterstitial(string adUnitId) => Load("interstitial", adUnitId, _readyInterstitials,
        () => InterstitialReady?.Invoke(adUnitId), code => InterstitialRequestFailed?.Invoke(adUnitId, code));

    public void RequestRewarded(string adUnitId) => Load("rewarded video", adUnitId, _readyRewarded,
        () => RewardedReady?.Invoke(adUnitId), code => RewardedRequestFailed?.Invoke(adUnitId, code));

    private void Load(string what, string unit, HashSet<string> ready, Action loaded, Action<int> failed)
    {
        _log.Write($"ads: {what} {unit} requested at {_now:0.0} s");
        _pending.Add((_now + LoadDelay, () =>
        {
            if (Fill == AdFill.Fill && NextAd(peek: true) is { } next)
            {
                // the clip to be shown next is decoded while the ad waits to be shown
                next.Clip.Prepare();
                ready.Add(unit);
                _runtime.Post(loaded);
                return;
            }
            int code = Fill == AdFill.Fail ? NetworkError : NoFill;
            _log.Write($"ads: {what} {unit} failed to load at {_now:0.0} s ({(code == NoFill ? "no fill" : "network error")} {code})");
            _runtime.Post(() => failed(code));
        }));
    }

    public bool HasInterstitial(string adUnitId) => _readyInterstitials.Contains(adUnitId);
    public bool HasRewarded(string adUnitId) => _readyRewarded.Contains(adUnitId);

    public void PresentInterstitial(string adUnitId)
    {
        if (Cover is not null || !_readyInterstitials.Remove(adUnitId) || NextAd(peek: true) is null)
        {
            _runtime.Post(() => InterstitialOpenFailed?.Invoke(adUnitId, NoFill));
            return;
        }
        Open(AdCoverKind.Interstitial, adUnitId);
        _runtime.Post(() => InterstitialOpened?.Invoke(adUnitId));
    }

    public void PresentRewarded(string adUnitId)
    {
        if (Cover is not null || !_readyRewarded.Remove(adUnitId) || NextAd(peek: true) is null)
        {
            _runtime.Post(() => RewardedOpenFailed?.Invoke(adUnitId, NoFill));
            return;
        }
        Open(AdCoverKind.Rewarded, adUnitId);
        _runtime.Post(() => RewardedOpened?.Invoke(adUnitId));
    }

    /// <summary>The next house ad in turn whose clip can be shown; null when every clip is broken.</summary>
    private HouseAd? NextAd(bool peek = false)
    {
        for (int tried = 0; tried < _inventory.Count; tried++)
        {
            var ad = _inventory[_nextAd % _inventory.Count];
            if (!ad.Clip.IsBroken)
            {
                if (!peek) _nextAd++;
                return ad;
            }
            _nextAd++;
        }
        return null;
    }

    private void Open(AdCoverKind kind, string unit)
    {
        var ad = NextAd() ?? throw new InvalidOperationException("no house ad to show");
        Cover = new AdCover(kind, unit, ad)
        {
            CloseShown = kind == AdCoverKind.Rewarded,
            SecondsLeft = kind == AdCoverKind.Rewarded ? (int)Math.Ceiling(RewardedLength) : 0,
        };
        Show(ad.Clip, 0, Cover.Picture, ref Cover.Scratch);
        _log.Write($"ads: {(kind == AdCoverKind.Rewarded ? "rewarded video" : "interstitial")} {unit} shows '{ad.Name}' at {_now:0.0} s");
    }

    public void PlaceBanner(string adUnitId, BannerPosition position)
    {
        _banners[adUnitId] = false;
        _log.Write($"ads: banner {adUnitId} placed at the {(position == BannerPosition.BottomCenter ? "bottom" : "top")} centre");
    }

    public void SetBannerVisible(string adUnitId, bool visible)
    {
        if (!_banners.ContainsKey(adUnitId)) return;
        _banners[adUnitId] = visible;
        if (!visible) { ShownBanner = null; return; }
        if (Fill != AdFill.Fill || NextAd() is not { } banner)
        {
            _log.Write($"ads: banner {adUnitId} has nothing to show");
            return;
        }
        ShownBanner = banner;
        BannerPicture = new PixelBuffer(ShownBanner.Clip.Width, ShownBanner.Clip.Height);
    }

    /// <summary>The close button's square, in pixels from the top left of a screen <paramref name="width"/> wide.</summary>
    public static (Vector2 TopLeft, Vector2 Size) CloseButton(int width) =>
        (new Vector2(width - CloseMargin - CloseSize, CloseMargin), new Vector2(CloseSize, CloseSize));

    /// <summary>
    /// Moves the network on by <paramref name="realDelta"/> seconds: answers loads that are due, plays the covering
    /// ad and the banner, and, when an ad covers the screen, takes <paramref name="pointer"/> (a press on the close
    /// button closes it). Call it every frame, on the main loop.
    /// </summary>
    public void Advance(double realDelta, PointerSample pointer, int screenWidth)
    {
        if (!(realDelta > 0) || double.IsInfinity(realDelta)) realDelta = 0;
        _now += realDelta;
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Due > _now + 1e-9) continue;
            var answer = _pending[i].Answer;
            _pending.RemoveAt(i--);
            answer();
        }
        if (ShownBanner is not null && BannerPicture is not null)
        {
            PixelBuffer? none = null;
            Show(ShownBanner.Clip, _now, BannerPicture, ref none);
        }
        bool pressed = pointer.Pressed && !_wasPressed;
        _wasPressed = pointer.Pressed;
        if (Cover is not { } cover) return;
        cover.Seconds += realDelta;
        Show(cover.Ad.Clip, cover.Seconds, cover.Picture, ref cover.Scratch);
        if (cover.Kind == AdCoverKind.Interstitial)
        {
            cover.CloseShown = cover.Seconds >= CloseAfter;
        }
        else
        {
            cover.SecondsLeft = (int)Math.Ceiling(Math.Max(0, RewardedLength - cover.Seconds - 1e-9));
            if (cover.Seconds >= RewardedLength - 1e-9)
            {
                Close(cover, rewarded: true);
                return;
            }
        }
        if (!pressed) return;
        if (cover.CloseShown && Inside(pointer.TopLeftPosition, CloseButton(screenWidth))) Close(cover, rewarded: false);
        else if (cover.Kind == AdCoverKind.Rewarded) _runtime.Post(() => RewardedTapped?.Invoke(cover.Unit));
    }

    private void Close(AdCover cover, bool rewarded)
    {
        Cover = null;
        string unit = cover.Unit;
        if (cover.Kind == AdCoverKind.Interstitial)
        {
            _log.Write($"ads: interstitial {unit} closed after {cover.Seconds:0.0} s");
            _runtime.Post(() => InterstitialClosed?.Invoke(unit));
            return;
        }
        _log.Write(rewarded ? $"ads: rewarded video {unit} watched to its end at {_now:0.0} s" : $"ads: rewarded video {unit} closed after {cover.Seconds:0.0} s, before its end: no reward");
        if (rewarded) _runtime.Post(() => RewardGranted?.Invoke(unit, new AdReward("skip", 1)));
        _runtime.Post(() => RewardedClosed?.Invoke(unit));
    }

    private static bool Inside(Vector2 p, (Vector2 TopLeft, Vector2 Size) box) =>
        p.X >= box.TopLeft.X && p.Y >= box.TopLeft.Y && p.X <= box.TopLeft.X + box.Size.X && p.Y <= box.TopLeft.Y + box.Size.Y;

    private static void Show(VideoClip clip, double seconds, PixelBuffer target, ref PixelBuffer? scratch)
    {
        if (!clip.IsReady)
        {
            // a clip still decoding (or broken) leaves the picture as it is
            clip.Prepare();
            return;
        }
        int frame = (int)((long)Math.Floor(seconds * clip.FrameRate + 1e-6) % clip.FrameCount);
        clip.CopyFrame(frame, target, ref scratch);
        target.Version++;
    }

    /// <summary>
    /// The house ads listed in the asset "house-ads" (a JSON array of objects with "name", "clip", the path of a GIF
    /// in the assets, and "link", an https page), each clip loaded through <paramref name="device"/>. An entry that
    /// cannot be used is left out and logged.
    /// </summary>
    public static IReadOnlyList<HouseAd> LoadInventory(IDeviceFacts device, ILogSink log)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(log);
        var ads = new List<HouseAd>();
        string? text = device.LoadTextAsset("house-ads");
        if (text is null)
        {
            log.Write("ads: no house-ads asset; the house ads have no clips");
            return ads;
        }
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Array) throw new System.Text.Json.JsonException("not an array");
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                string? name = Get(e, "name"), clipPath = Get(e, "clip"), link = Get(e, "link");
                if (name is null || clipPath is null || link is null || !link.StartsWith("https://", StringComparison.Ordinal))
                {
                    log.Write("ads: a house ad needs a name, a clip and an https link; one is left out");
                    continue;
                }
                if (device.LoadVideoAsset(clipPath) is { } clip) ads.Add(new HouseAd(name, clip, link));
            }
        }
        catch (System.Text.Json.JsonException e)
        {
            log.Write($"ads: the house-ads asset is not a JSON array of ads ({e.Message})");
        }
        return ads;
    }

    private static string? Get(System.Text.Json.JsonElement e, string key) =>
        e.ValueKind == System.Text.Json.JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == System.Text.Json.JsonValueKind.String
            ? v.GetString() : null;
}
