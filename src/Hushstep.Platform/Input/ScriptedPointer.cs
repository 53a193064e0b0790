using System.Globalization;
using System.Numerics;
using Hushstep.Platform.Storage;

namespace Hushstep.Platform.Input;

/// <summary>One event of an input script.</summary>
public readonly record struct PointerEvent(double Time, PointerEventKind Kind, Vector2 TopLeftPosition);

public enum PointerEventKind { Down, Move, Up }

/// <summary>
/// Replays pointer events by time. Events whose time has come are applied in order before the frame reads the
/// pointer; a press and a release that fall into one frame still show as a press in that frame and a release in the
/// next, so no tap is lost, and events after a press wait for the next frame, so they keep their order.
/// </summary>
public sealed class ScriptedPointer : IPointerSource
{
    private readonly List<PointerEvent> _events;
    private int _next;
    private bool _pressed;
    private Vector2 _position;
    private bool _releasePending;
    /// <summary>Seconds subtracted from the runtime's real time: the script's time 0.</summary>
    public double Origin { get; set; }

    public ScriptedPointer(IEnumerable<PointerEvent>? events = null)
    {
        _events = events?.ToList() ?? new List<PointerEvent>();
        // a NaN time would sort first and hold back every event after it
        foreach (var e in _events)
            if (!double.IsFinite(e.Time) || e.Time < 0)
                throw new ArgumentException($"an event's time must be a number of seconds, 0 or more, not {e.Time}", nameof(events));
        _events = _events.OrderBy(e => e.Time).ToList();
    }

    public bool Finished => _next >= _events.Count && _immediate.Count == 0 && !_releasePending;

    /// <summary>Adds an event now (for tests that drive the pointer by hand).</summary>
    public void Push(PointerEventKind kind, float x, float y) =>
        _immediate.Enqueue(new PointerEvent(0, kind, new Vector2(x, y)));

    private readonly Queue<PointerEvent> _immediate = new();

    public PointerSample Read(double realTime)
    {
        if (_releasePending)
        {
            _releasePending = false;
            _pressed = false;
            return new PointerSample(false, _position);
        }
        double t = realTime - Origin;
        while (_immediate.Count > 0 || (_next < _events.Count && _events[_next].Time <= t + 1e-9))
        {
            var e = _immediate.Count > 0 ? _immediate.Dequeue() : _events[_next++];
            if (e.Kind == PointerEventKind.Up)
            {
                _position = e.TopLeftPosition == default ? _position : e.TopLeftPosition;
                if (_pressed && _justPressed) { _releasePending = true; break; }
                _pressed = false;
            }
            else
            {
                _position = e.TopLeftPosition;
                if (e.Kind == PointerEventKind.Down)
                {
                    bool wasUp = !_pressed;
                    _pressed = true;
                    _justPressed = true;
                    // the frame shows the press where it happened; a move after it in the same frame waits for the
                    // next one, so the drag starts from the press and not from where the move took it
                    if (wasUp) break;
                }
            }
        }
        var sample = new PointerSample(_pressed, _position);
        _justPressed = false;
        return sample;
    }

    private bool _justPressed;

    /// <summary>The largest script file read: far beyond any replay, small enough to hold in memory at once.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;
    /// <summary>The most events a script holds (half an hour of sixty events a second).</summary>
    public const int MaxEvents = 100_000;

    /// <summary>
    /// Reads and parses a script file: a regular file of at most <see cref="MaxFileBytes"/> bytes of UTF-8 text.
    /// Throws <see cref="BoundedFileException"/> for a file that cannot be read so, <see cref="FormatException"/> for
    /// a line that is not an event.
    /// </summary>
    public static List<PointerEvent> Load(string path, int windowWidth = LargestWindowSide, int windowHeight = LargestWindowSide) =>
        Parse(BoundedFile.ReadAllText(path, MaxFileBytes), path, windowWidth, windowHeight);

    /// <summary>The largest side a window may have: the bound of a script read for no window in particular.</summary>
    public const int LargestWindowSide = 16384;

    /// <summary>
    /// Parses a script: one event a line, <c>&lt;seconds&gt; &lt;down|move|up&gt; [&lt;x&gt; &lt;y&gt;]</c>; '#' starts a
    /// comment. Errors name the source and the line. A position lies within the window or beyond it by at most the
    /// window's size (a drag may leave the window; one far past it is a broken script, and would overflow what the
    /// game computes from it).
    /// </summary>
    public static List<PointerEvent> Parse(string text, string sourceName, int windowWidth = LargestWindowSide, int windowHeight = LargestWindowSide)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(windowWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(windowHeight);
        var list = new List<PointerEvent>();
        string[] lines = text.Split('\n');
        double last = double.NegativeInfinity;
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            string[] parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            string where = $"{sourceName}:{i + 1}";
            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double time) || !double.IsFinite(time) || time < 0)
                throw new FormatException($"{where}: '{parts[0]}' is not a time in seconds (a number, 0 or more)");
            if (time < last)
                throw new FormatException($"{where}: time {parts[0]} comes before the line above it; events must be in time order");
            last = time;
            PointerEventKind kind = parts.Length > 1 ? parts[1] switch
            {
                "down" => PointerEventKind.Down,
                "move" => PointerEventKind.Move,
                "up" => PointerEventKind.Up,
                _ => throw new FormatException($"{where}: '{parts[1]}' is not an event; use down, move or up"),
            } : throw new FormatException($"{where}: an event (down, move or up) is missing after the time");
            Vector2 pos = default;
            if (parts.Length == 4)
            {
                if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x))
                    throw new FormatException($"{where}: x '{parts[2]}' is not a number");
                if (!float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y))
                    throw new FormatException($"{where}: y '{parts[3]}' is not a number");
                if (x < -windowWidth || x > 2f * windowWidth)
                    throw new FormatException($"{where}: x {parts[2]} lies beyond the window ({windowWidth} pixels wide) by more than its width");
                if (y < -windowHeight || y > 2f * windowHeight)
                    throw new FormatException($"{where}: y {parts[3]} lies beyond the window ({windowHeight} pixels high) by more than its height");
                pos = new Vector2(x, y);
            }
            else if (parts.Length != 2 || kind != PointerEventKind.Up)
            {
                throw new FormatException($"{where}: expected '<seconds> {parts[1]} <x> <y>'");
            }
            if (list.Count == MaxEvents)
                throw new FormatException($"{where}: more than {MaxEvents} events; a script holds at most {MaxEvents}");
            list.Add(new PointerEvent(time, kind, pos));
        }
        return list;
    }
}
