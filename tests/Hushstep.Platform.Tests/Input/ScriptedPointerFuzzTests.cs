/*
 * Feeds generated scripts to ScriptedPointer.Parse and generated positions to
 * PointerBounds.Within, and checks what comes out. The generators build up from tokens to lines to
 * whole scripts, and Fuzz.Check hands each sample to a checking method that fails by assertion. A
 * FormatException with a well-formed message counts as a pass, while another kind of exception
 * escapes and fails the sample. One set of scripts stresses the syntax; the other is mostly well
 * formed and stresses coordinates against a 540 by 960 window.
 */
using CsCheck;
using Hushstep.Platform.Input;
using Hushstep.Tests.Shared;
using Xunit.Abstractions;

namespace Hushstep.Platform.Tests.Input;

/// <summary>
/// Any text given as an input script is either read into events the pointer can replay (times in order, finite and
/// not negative, finite positions) or refused with a one-line message that names the script and the line.
/// </summary>
public sealed class ScriptedPointerFuzzTests(ITestOutputHelper output)
{
    private const string Source = "fuzz.txt";

    /// <summary>
    /// Mixes plain numbers with spellings at the edge of what parses. For example 1e39 is finite as
    /// a double but too large for a float, so it can pass as a time and not as a position, and
    /// 1e309 is too large for both.
    /// </summary>
    private static readonly Gen<string> Number = Gen.OneOf(
        Gen.Double[-10, 2000].Select(d => d.ToString("0.####", System.Globalization.CultureInfo.InvariantCulture)),
        Gen.Int[0, 100].Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Gen.OneOf("0", "-0", "1e38", "-1e38", "1e-45", "1e39", "1e308", "1e309", "-1e309", "NaN", "nan", "-NaN", "Infinity",
            "-Infinity", "∞", "+5", "0x10", "1_000", "1,5", "1.5.5", ".5", "5.", "e5", "99999999999999999999999", "٣", "１"));

    private static readonly Gen<string> Kind = Gen.OneOf("down", "move", "up", "Down", "UP", "tap", "", "down#", "mo ve");

    /// <summary>
    /// The empty choice runs neighbouring tokens together, and the others include characters that
    /// count as white space or line ends in some readers but not in others.
    /// </summary>
    private static readonly Gen<string> Space = Gen.OneOf(" ", "  ", "\t", "\r", "\u00A0", "\u2028", "\u3000", "\v", "");

    /// <summary>
    /// The shapes are a full line, one without a position, one with a number too many, free text
    /// with an optional comment mark or carriage return before it, and longer free text.
    /// </summary>
    private static readonly Gen<string> Line = Gen.OneOf(
        Gen.Select(Number, Space, Kind, Space, Number, Space, Number, (t, s1, k, s2, x, s3, y) => $"{t}{s1}{k}{s2}{x}{s3}{y}"),
        Gen.Select(Number, Space, Kind, (t, s, k) => $"{t}{s}{k}"),
        Gen.Select(Number, Space, Kind, Number, Number, Number, (t, s, k, x, y, z) => $"{t}{s}{k} {x} {y} {z}"),
        Gen.Select(Gen.String, Gen.OneOf("", "#", " # ", "\r"), (s, c) => c + s),
        Gen.String[0, 300]);

    /// <summary>Scripts of well-formed and broken lines, in and out of time order.</summary>
    public static readonly Gen<string> Script = Line.Array[0, 30].Select(lines => string.Join("\n", lines));

    /// <summary>Reads a script as the game does: events, or a refusal of the script's own kind.</summary>
    internal static void ReadsOrRefuses(string text)
    {
        List<PointerEvent> events;
        try
        {
            events = ScriptedPointer.Parse(text, Source);
        }
        catch (FormatException e)
        {
            // Line breaks are ruled out because the script's own text can hold them, and a message
            // that quoted it raw would spread over several lines.
            Assert.StartsWith(Source + ":", e.Message);
            Assert.DoesNotContain('\n', e.Message);
            Assert.DoesNotContain('\r', e.Message);
            return;
        }
        // Starting from zero makes the first comparison refuse negative times too; equal times are
        // allowed.
        double last = 0;
        foreach (var e in events)
        {
            Assert.True(double.IsFinite(e.Time) && e.Time >= last, $"event time {e.Time} after {last}");
            Assert.True(float.IsFinite(e.TopLeftPosition.X) && float.IsFinite(e.TopLeftPosition.Y), $"position {e.TopLeftPosition}");
            last = e.Time;
        }
        // and the pointer replays them to the end
        var pointer = new ScriptedPointer(events);
        foreach (var e in events)
        {
            // The second read at the same time must be harmless, as no time has passed between the
            // two.
            pointer.Read(e.Time);
            pointer.Read(e.Time);
        }
        // Reads past the last event, so that the pointer can finish even when the script held no
        // events and the loop above did nothing.
        for (int i = 0; i < 3; i++) pointer.Read(last + 1);
        Assert.True(pointer.Finished);
    }

    [Fact]
    public void Fuzz_any_script_is_read_or_refused_with_a_message_naming_its_line()
    {
        // Serializing the script as JSON escapes its line breaks and control characters, so a
        // failing sample can be read and copied from one line.
        output.WriteLine(Fuzz.Check("input script", Script, ReadsOrRefuses, stream: 11, iter: 20_000, print: s => "script: " + System.Text.Json.JsonSerializer.Serialize(s)));
    }

    /// <summary>Coordinates about a window's edges and far past them, in every notation a float takes.</summary>
    private static readonly Gen<string> Coordinate = Gen.OneOf(
        Gen.Float[-2000, 3000].Select(f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture)),
        Gen.Float.Select(f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture)),
        Gen.Int[-20, 38].Select(e => $"{(e % 2 == 0 ? "" : "-")}1e{e}"),
        Gen.OneOf("-540", "-540.0001", "1080", "1080.0001", "-960", "1920", "1920.0001", "3.4028235e38", "-3.4028235e38", "1e19"));

    private static readonly Gen<string> FarScript = Gen.Select(Gen.Double[0, 0.1], Gen.OneOf("down", "move", "up"), Coordinate, Coordinate,
            (dt, k, x, y) => (dt, k, x, y)).Array[1, 20]
        .Select(lines =>
        {
            // The steps are summed into running times, so lines come out in time order: steps of
            // 0.05 and 0.03 give 0.05 and 0.08. Rounding to four places can make two times equal
            // but cannot swap them.
            double t = 0;
            return string.Join("\n", lines.Select(l => FormattableString.Invariant($"{t += l.dt:0.####} {l.k} {l.x} {l.y}")));
        });

    /// <summary>Read for a 540 x 960 window: every position kept lies within reach of it, or the line is refused.</summary>
    private static void KeepsWithinReach(string text)
    {
        List<PointerEvent> events;
        try { events = ScriptedPointer.Parse(text, Source, 540, 960); }
        catch (FormatException e)
        {
            Assert.Matches(@"^fuzz\.txt:\d+: ", e.Message);
            return;
        }
        foreach (var e in events)
        {
            // Reach is one window size beyond each edge: from -540 to 2 * 540 = 1080 across, and
            // from -960 to 2 * 960 = 1920 down.
            Assert.InRange(e.TopLeftPosition.X, -540f, 1080f);
            Assert.InRange(e.TopLeftPosition.Y, -960f, 1920f);
        }
    }

    [Fact]
    public void Fuzz_a_script_s_positions_are_kept_within_reach_of_the_window_or_refused_on_their_line()
    {
        output.WriteLine(Fuzz.Check("script coordinates", FarScript, KeepsWithinReach, stream: 12, iter: 20_000, print: s => "script: " + System.Text.Json.JsonSerializer.Serialize(s)));
        output.WriteLine(Fuzz.Check("device position", Gen.Select(Gen.Float, Gen.Float, Gen.Int[1, 16384], Gen.Int[1, 16384]), c =>
        {
            // The last position (1, 2) lies within reach of even the smallest window drawn, 1 by
            // 1, whose limits are -1 and 2, so it meets the range checks below at every size.
            var p = PointerBounds.Within(new(c.Item1, c.Item2), c.Item3, c.Item4, last: new(1, 2));
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), p.ToString());
            Assert.InRange(p.X, -c.Item3, 2f * c.Item3);
            Assert.InRange(p.Y, -c.Item4, 2f * c.Item4);
        }, stream: 13, iter: 20_000, print: c => c.ToString()));
    }

    [Theory]
    [InlineData("0 down 1 2\n1 up")]
    [InlineData("NaN down 1 2")]
    [InlineData("0.5 down 1 2\nNaN up")]
    [InlineData("1e308 down 1 2\n1e309 up")]
    [InlineData("0 down 1e38 -1e38\n0 up 1e-45 0")]
    public void Kept_cases_are_read_or_refused(string text) => ReadsOrRefuses(text);
}
