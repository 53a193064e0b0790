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

    private static readonly Gen<string> Number = Gen.OneOf(
        Gen.Double[-10, 2000].Select(d => d.ToString("0.####", System.Globalization.CultureInfo.InvariantCulture)),
        Gen.Int[0, 100].Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Gen.OneOf("0", "-0", "1e38", "-1e38", "1e-45", "1e39", "1e308", "1e309", "-1e309", "NaN", "nan", "-NaN", "Infinity",
            "-Infinity", "∞", "+5", "0x10", "1_000", "1,5", "1.5.5", ".5", "5.", "e5", "99999999999999999999999", "٣", "１"));

    private static readonly Gen<string> Kind = Gen.OneOf("down", "move", "up", "Down", "UP", "tap", "", "down#", "mo ve");

    private static readonly Gen<string> Space = Gen.OneOf(" ", "  ", "\t", "\r", "\u00A0", "\u2028", "\u3000", "\v", "");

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
            Assert.StartsWith(Source + ":", e.Message);
            Assert.DoesNotContain('\n', e.Message);
            Assert.DoesNotContain('\r', e.Message);
            return;
        }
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
            pointer.Read(e.Time);
            pointer.Read(e.Time);
        }
        for (int i = 0; i < 3; i++) pointer.Read(last + 1);
        Assert.True(pointer.Finished);
    }

    [Fact]
    public void Fuzz_any_script_is_read_or_refused_with_a_message_naming_its_line()
    {
        output.WriteLine(Fuzz.Check("input script", Script, ReadsOrRefuses, stream: 11, iter: 20_000, print: s => "script: " + System.Text.Json.JsonSerializer.Serialize(s)));
    }

    [Theory]
    [InlineData("0 down 1 2\n1 up")]
    [InlineData("NaN down 1 2")]
    [InlineData("0.5 down 1 2\nNaN up")]
    [InlineData("1e308 down 1 2\n1e309 up")]
    [InlineData("0 down 1e38 -1e38\n0 up 1e-45 0")]
    public void Kept_cases_are_read_or_refused(string text) => ReadsOrRefuses(text);
}
