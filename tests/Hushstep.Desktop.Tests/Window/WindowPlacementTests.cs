using Hushstep.Desktop.Window;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Storage;

namespace Hushstep.Desktop.Tests.Window;

public sealed class WindowPlacementTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hushstep-window-prefs-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_window_left_behind_is_remembered_in_prefs_json_and_a_first_window_takes_the_asked_size()
    {
        var log = new MemoryLogSink();
        var first = StoreSet.Open(_dir, log);
        Assert.Equal(new WindowSettings(540, 960, null, null, false), WindowPlacement.Load(first.Prefs, 540, 960));

        WindowPlacement.Save(first.Prefs, new WindowSettings(700, 500, 30, 40, true));
        Assert.Contains("WindowFullscreen", File.ReadAllText(Path.Combine(_dir, StoreSet.PreferencesFileName)), StringComparison.Ordinal);

        // the next run opens the file afresh
        var next = StoreSet.Open(_dir, log);
        Assert.Equal(new WindowSettings(700, 500, 30, 40, true), WindowPlacement.Load(next.Prefs, 540, 960));
        Assert.Empty(log.Lines);
    }

    public static TheoryData<string, WindowSettings, PixelRect, int, WindowSettings> Fits => new()
    {
        // a first window on a desktop roomy enough keeps its size and is centred
        { "roomy", new(540, 960, null, null, false), new(0, 0, 1920, 1200), 0, new(540, 960, 690, 120, false) },
        // on a short monitor it shrinks to the work area's height, less a title bar, its shape kept
        { "short", new(540, 960, null, null, false), new(0, 27, 1366, 741), 40, new(394, 701, 486, 47, false) },
        // a remembered place on the work area is kept
        { "kept", new(800, 600, 100, 80, true), new(0, 0, 1920, 1080), 40, new(800, 600, 100, 80, true) },
        // a place on a monitor no longer there is not
        { "gone", new(800, 600, 2500, 80, false), new(0, 0, 1920, 1080), 40, new(800, 600, 560, 240, false) },
        // never smaller than the layout can take
        { "tiny", new(540, 960, null, null, false), new(0, 0, 200, 150), 0, new(160, 160, 20, 0, false) },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_window_fits_the_work_area_never_taller_and_keeps_a_place_that_is_still_there(string name, WindowSettings wanted, PixelRect work, int frame, WindowSettings expected)
    {
        _ = name;
        WindowSettings got = WindowPlacement.Fit(wanted, work, frame);
        Assert.Equal(expected, got);
        Assert.True(got.Height <= Math.Max(WindowPlacement.MinSide, work.Height - frame));
    }
}
