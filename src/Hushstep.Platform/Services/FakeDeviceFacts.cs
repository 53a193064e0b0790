/*
 * Serves device facts from settable properties and looks up assets and videos in dictionaries the
 * test fills, giving null for a missing name. Advertising queries are the one delayed part:
 * callbacks collect in a list until the test answers them together.
 */
namespace Hushstep.Platform.Services;

/// <summary>
/// Device facts a test sets. Advertising-identifier requests wait until <see cref="AnswerAdvertisingQuery"/>.
/// </summary>
public sealed class FakeDeviceFacts : IDeviceFacts
{
    private readonly List<Action<string, bool, string>> _pending = new();

    public string DeviceUniqueId { get; set; } = "test-device";
    public string PackageId { get; set; } = "com.hushstep.game";
    public DevicePlatform Platform { get; set; } = DevicePlatform.Other;
    public string PlatformName { get; set; } = "Test";
    public DateCulture Culture { get; set; } = DateCulture.Invariant;
    public bool PointerIsMouse { get; set; }
    public bool SupportsAdvertisingId { get; set; }
    public Dictionary<string, string> Assets { get; } = new(StringComparer.Ordinal);
    public int PendingAdvertisingQueries => _pending.Count;

    public bool QueryAdvertisingId(Action<string, bool, string> onAnswer)
    {
        // Refused queries are not stored and never called back; this is the default until a test
        // sets SupportsAdvertisingId.
        if (!SupportsAdvertisingId) return false;
        _pending.Add(onAnswer);
        return true;
    }

    /// <summary>Answers every waiting request.</summary>
    public void AnswerAdvertisingQuery(string advertisingId, bool trackingEnabled, string error = "")
    {
        // Copied and cleared before calling back, so a callback may query again: with two waiting,
        // if the first asks anew, both get this answer and one query stays pending.
        var waiting = _pending.ToArray();
        _pending.Clear();
        foreach (var answer in waiting) answer(advertisingId, trackingEnabled, error);
    }

    public string? LoadTextAsset(string name) => Assets.TryGetValue(name, out var text) ? text : null;

    public Dictionary<string, Video.VideoClip> Videos { get; } = new(StringComparer.Ordinal);

    public Video.VideoClip? LoadVideoAsset(string name) => Videos.TryGetValue(name, out var clip) ? clip : null;
}
