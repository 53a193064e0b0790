namespace Hushstep.Platform.Services;

/// <summary>
/// Haptics where there is no device (the desktop, tests): each typed request is recorded and goes no further.
/// </summary>
public sealed class RecordingHaptics : IHaptics
{
    // roomy from the start, so a session's requests are recorded without the list growing under play
    private readonly List<HapticKind> _played = new(1024);

    /// <summary>Every request, in order.</summary>
    public IReadOnlyList<HapticKind> Played => _played;

    public void Play(HapticKind kind) => _played.Add(kind);

    public void Clear() => _played.Clear();
}
