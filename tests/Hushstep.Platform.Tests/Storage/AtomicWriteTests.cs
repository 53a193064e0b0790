/*
 * Checks how SaveStore replaces its file: it writes save.json.tmp, flushes and closes it, then
 * moves it over save.json. A CrashingFileSystem given to the store cuts off or fails a chosen
 * step, and a second store on the real disk then opens what is left. Each setter writes at once,
 * so a crash comes out of the setter itself.
 */
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Storage;

namespace Hushstep.Platform.Tests.Storage;

/// <summary>A write cut off anywhere leaves the old file or the new one, whole; the next open cleans up.</summary>
public sealed class AtomicWriteTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly MemoryLogSink _log = new();

    public void Dispose() => _dir.Dispose();

    private string SavePath => _dir.File("save.json");

    [Theory]
    [InlineData(CrashPoint.BeforeCreateTemp, false)]
    [InlineData(CrashPoint.BeforeWrite, false)]
    [InlineData(CrashPoint.HalfWayThroughWrite, false)]
    [InlineData(CrashPoint.BeforeFlushToDisk, false)]
    [InlineData(CrashPoint.BeforeClose, false)]
    [InlineData(CrashPoint.BeforeReplace, false)]
    [InlineData(CrashPoint.AfterReplace, true)]
    public void A_crash_at_any_step_leaves_a_whole_file(CrashPoint at, bool newValuesLanded)
    {
        var before = new SaveStore(SavePath, _log);
        before.SetInt("StageIndex", 3);
        before.SetString("note", new string('x', 4096)); // long enough that half a write is visibly half
        string oldBytes = File.ReadAllText(SavePath);

        var fs = new CrashingFileSystem();
        // Opened before the crash point is armed, so that loading succeeds and the crash strikes
        // the write below.
        var dying = new SaveStore(SavePath, _log, null, fs);
        fs.ArmedAt = at;
        Assert.Throws<SimulatedCrash>(() => dying.SetInt("StageIndex", 4));
        // Closes the temporary file the dead store still held open, as the end of a real process
        // would.
        fs.ReleaseHandles();

        bool tempLeft = File.Exists(SavePath + ".tmp");
        // Relies on the order in which CrashPoint is declared. Before CreateTemp there is no
        // temporary file yet, and after Replace it has become save.json; at the steps between, it
        // is left behind.
        Assert.Equal(at is > CrashPoint.BeforeCreateTemp and < CrashPoint.AfterReplace, tempLeft);
        if (!newValuesLanded) Assert.Equal(oldBytes, File.ReadAllText(SavePath));

        var after = new SaveStore(SavePath, _log);
        Assert.Null(after.MovedAsidePath);
        Assert.Equal(newValuesLanded ? 4 : 3, after.GetInt("StageIndex"));
        Assert.Equal(4096, after.GetString("note").Length);
        // Opening the store is enough to remove the leftover temporary file.
        Assert.Equal(["save.json"], _dir.Names());
        if (tempLeft) Assert.Contains("left by a write that did not finish", Assert.Single(_log.Lines));
        else Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_failing_disk_is_logged_once_never_thrown_and_the_next_change_catches_up()
    {
        var fs = new CrashingFileSystem();
        var s = new SaveStore(SavePath, _log, null, fs);
        s.SetInt("StageIndex", 1);

        fs.FailReplace = true;
        s.SetInt("StageIndex", 2);
        s.SetBool("isSoundUse", false);
        Assert.Equal(2, s.GetInt("StageIndex"));
        Assert.Contains("No space left on device", Assert.Single(_log.Lines));
        // Memory already holds 2 while the file still holds 1. The separate log sink keeps this
        // reader's lines out of the counts on _log.
        Assert.Equal(1, new SaveStore(SavePath, new MemoryLogSink()).GetInt("StageIndex"));
        Assert.False(File.Exists(SavePath + ".tmp"), "a failed write removes its temporary file");

        // the disk is back: setting an unchanged value still writes, since the file lags behind
        fs.FailReplace = false;
        s.SetInt("StageIndex", 2);
        var r = new SaveStore(SavePath, new MemoryLogSink());
        Assert.Equal(2, r.GetInt("StageIndex"));
        // The default passed is true, so false can only come from the file: the change whose write
        // failed was saved along with the next one.
        Assert.False(r.GetBool("isSoundUse", true));
        Assert.EndsWith("written again", _log.Lines[^1]);
    }
}
