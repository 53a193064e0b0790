/*
 * Runs the built executable as a separate process and judges it by what it leaves behind: the exit
 * code, the error text, the log, the app events, the save file and the report. Each test writes or
 * names its input, waits for the run to end, and then reads the files under Data. Taps are timed
 * in seconds of the run and placed in window pixels, so the scripts depend on the layout of the
 * buttons and on how long the ads play.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Hushstep.Desktop.Tests;

/// <summary>The executable's headless runs with its own house ads and app-event file, from a fresh data folder.</summary>
public sealed partial class HouseAdsRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hushstep-ads-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A subfolder that does not exist before the run, so each run starts without a save; Dispose
    /// removes it together with the script and the report.
    /// </summary>
    private string Data => Path.Combine(_dir, "data");

    /// <summary>
    /// Four times over: the tap to start, a second tap that closes the stage's tutorial where it has one, the skip
    /// button, the offer's Watch button; the rewarded video plays its six seconds and skips the stage. Each round is
    /// given 11 s of the run's real time, more than it takes.
    /// </summary>
    private string SkipScript()
    {
        var s = new StringBuilder("# start, skip, watch: a stage skipped by a rewarded video, four times\n");
        for (int k = 0; k < 4; k++)
        {
            // The rounds begin at 4.5, 15.5, 26.5 and 37.5 s. The last Watch tap falls at 40.2 s
            // and its six-second video ends near 46.2 s, inside the run's 50 s.
            double t = 4.5 + 11 * k;
            Tap(s, t, 270, 480);
            Tap(s, t + 0.7, 270, 480);
            Tap(s, t + 2.0, 455, 70);
            Tap(s, t + 2.7, 270, 580);
        }
        string path = Path.Combine(_dir, "skip.txt");
        File.WriteAllText(path, s.ToString());
        return path;

        // Holds each tap for 0.05 s, three frames at 60 a second. The invariant culture keeps a
        // decimal point in the times whatever the machine's locale.
        static void Tap(StringBuilder s, double t, int x, int y) =>
            s.Append(CultureInfo.InvariantCulture, $"{t:0.###} down {x} {y}\n{t + 0.05:0.###} up\n");
    }

    /// <summary>
    /// Keeps the parameters in the order they have in the file, so the comparison covers their
    /// order too; a value that is not a whole number throws.
    /// </summary>
    private static (string Name, (string, int)[] Parameters) Line(JsonElement e) =>
        (e.GetProperty("name").GetString()!,
         e.GetProperty("parameters").EnumerateObject().Select(p => (p.Name, p.Value.GetInt32())).ToArray());

    [Fact]
    public void Five_stage_starts_with_four_rewarded_skips_write_the_expected_app_events_in_order()
    {
        var result = Executable.Run(_dir, "--headless", "--seconds", "50", "--seed", "5", "--input", SkipScript(), "--data-dir", Data);
        Assert.True(result.ExitCode == 0, result.Error);

        string[] lines = File.ReadAllLines(Path.Combine(Data, "events.jsonl"));
        var events = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.All(events, e =>
        {
            Assert.Equal(1.0, e.GetProperty("valueToSum").GetDouble());
            Assert.True(DateTime.TryParse(e.GetProperty("time").GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out _));
        });
        (string, (string, int)[])[] expected =
        [
            ("try", [("retention", 0), ("stage", 1), ("FastRun", 0)]),
            ("clear", [("retention", 0), ("stage", 0), ("FastRun", 0)]),
            ("Ads_RV", [("retention", 0), ("stage", 1), ("RV_totalCount", 0)]),
            ("try", [("retention", 0), ("stage", 2), ("FastRun", 0)]),
            ("Ads_RV", [("retention", 0), ("stage", 2), ("RV_totalCount", 1)]),
            ("try", [("retention", 0), ("stage", 3), ("FastRun", 0)]),
            ("Ads_RV", [("retention", 0), ("stage", 3), ("RV_totalCount", 2)]),
            ("try", [("retention", 0), ("stage", 4), ("FastRun", 0)]),
            ("Ads_RV", [("retention", 0), ("stage", 4), ("RV_totalCount", 3)]),
            ("try", [("retention", 0), ("stage", 5), ("FastRun", 0)]),
        ];
        // The tuples hold arrays, whose own equality goes by reference, so both sides become text
        // first, such as "try (retention, 0),(stage, 1),(FastRun, 0)".
        Assert.Equal(expected.Select(e => $"{e.Item1} {string.Join(',', e.Item2)}"),
            events.Select(Line).Select(e => $"{e.Name} {string.Join(',', e.Parameters)}"));

        string log = File.ReadAllText(Path.Combine(Data, "hushstep.log"));
        Assert.Equal(4, Regex.Matches(log, "watched to its end").Count);
        // the banner was placed at the second start and shown from the third
        Assert.Contains("placed at the bottom centre", log);
        using var save = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Data, "save.json")));
        // Only the presence of the counter's key is checked, quotes and exact case included, not
        // its value.
        Assert.Contains("\"rV_totalCount\"", save.RootElement.GetRawText());
    }

    [Fact]
    public void With_every_load_failing_the_log_shows_the_doubling_back_off_of_both_kinds()
    {
        // Five waits of 2, 4, 8, 16 and 32 s add up to 62 s, so 75 s leaves room for the sixth
        // request and the time the failing loads take.
        var result = Executable.Run(_dir, "--headless", "--seconds", "75", "--ads", "fail", "--data-dir", Data);
        Assert.True(result.ExitCode == 0, result.Error);
        string log = File.ReadAllText(Path.Combine(Data, "hushstep.log"));
        foreach (string kind in new[] { "interstitial", "rewarded video" })
        {
            var failed = Times(log, kind, "failed to load at");
            var requested = Times(log, kind, "requested at");
            // The loop below reads up to requested[5], so fewer than six requests must fail here,
            // with the log in the message.
            Assert.True(requested.Count >= 6, $"{kind}: {requested.Count} requests in\n{log}");
            Assert.All(failed, f => Assert.Contains("network error", f.Line));
            // each request after the first comes 2^n s after the n-th failure in a row
            for (int n = 1; n <= 5; n++)
                Assert.Equal(Math.Pow(2, n), requested[n].Time - failed[n - 1].Time, 1);
        }
        // Failed loads must write no ad event. The file may not exist at all, which counts as
        // none.
        Assert.Empty(File.Exists(Path.Combine(Data, "events.jsonl"))
            ? File.ReadAllLines(Path.Combine(Data, "events.jsonl")).Where(l => l.Contains("Ads_", StringComparison.Ordinal))
            : []);
    }

    /// <summary>
    /// Picks the lines of one ad kind and reads the time that follows the given phrase. The line is
    /// cut at the phrase before matching, so an earlier "at … s" in it cannot be taken by mistake:
    /// "failed to load at 2.5 s" gives 2.5.
    /// </summary>
    private static List<(double Time, string Line)> Times(string log, string kind, string what) =>
        log.Split('\n')
            .Where(l => l.Contains($"ads: {kind} ", StringComparison.Ordinal) && l.Contains(what, StringComparison.Ordinal))
            .Select(l => (double.Parse(AtSeconds().Match(l[l.IndexOf(what, StringComparison.Ordinal)..]).Groups[1].Value, CultureInfo.InvariantCulture), l))
            .ToList();

    [GeneratedRegex(@"at (\d+(?:\.\d+)?) s")]
    private static partial Regex AtSeconds();

    [Fact]
    public void The_press_that_closes_an_ad_never_reaches_the_game()
    {
        // start; Skip; Watch; the video's close button pressed early, where Skip lies under it; then a drag up that
        // walks, unless the skip offer opened again under the press
        string script = Path.Combine(_dir, "close-early.txt");
        File.WriteAllText(script, """
            0.3 down 270 480
            0.35 up
            3.0 down 455 70
            3.05 up
            4.0 down 270 580
            4.05 up
            6.0 down 480 60
            6.05 up
            8.0 down 270 700
            8.5 move 270 600
            11.0 up
            """);
        string report = Path.Combine(_dir, "report.json");
        // The run lasts 11.5 s, half a second past the script's last release at 11.0 s, so the
        // whole drag is played before the report is written.
        var result = Executable.Run(_dir, "--headless", "--seconds", "11.5", "--seed", "1", "--input", script, "--report", report,
            "--stage-file", Path.Combine(AppContext.BaseDirectory, "stages", "05-the-lighthouse.json"), "--data-dir", Data);
        Assert.True(result.ExitCode == 0, result.Error);
        string log = File.ReadAllText(Path.Combine(Data, "hushstep.log"));
        // Watch is pressed at 4.0 s and the close button at 6.0 s, hence 2.0 s of a six-second
        // video.
        Assert.Contains("closed after 2.0 s, before its end", log);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        var at = doc.RootElement.GetProperty("player").EnumerateArray().Select(e => e.GetDouble()).ToArray();
        // The third number of the player's position is z. Had the press opened the skip offer
        // again, the drag from 8.0 s would not have walked the player forward and z would stay at
        // 1 or below.
        Assert.True(at[2] > 1, $"the player did not walk after the ad (at z = {at[2]}): the press on its close button reached the game");
    }

    [Theory]
    [InlineData("sometimes")]
    [InlineData("FILL")]
    public void An_unknown_ads_setting_is_refused_naming_it(string value)
    {
        // The single frame keeps the run short should the value be accepted after all. The error
        // must quote the value as typed, capitals included.
        var result = Executable.Run(_dir, "--headless", "--frames", "1", "--ads", value, "--data-dir", Data);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains($"--ads: '{value}'", result.Error);
    }
}
