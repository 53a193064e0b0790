using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Storage;

namespace Hushstep.Platform.Tests.Storage;

/// <summary>Stores that write on a worker: reads see every change at once, and once flushed the files are whole and
/// hold exactly what stores writing at once would have written.</summary>
public sealed class WriteBehindTests : IDisposable
{
    private readonly TempDir _behind = new(), _atOnce = new();
    private readonly MemoryLogSink _log = new();

    public void Dispose()
    {
        _behind.Dispose();
        _atOnce.Dispose();
    }

    private static void Play(StoreSet stores)
    {
        // a burst of changes to one key and to many, both stores, a removal among them
        for (int i = 0; i < 300; i++)
        {
            stores.Saves.SetInt("StageIndex", i);
            stores.Saves.SetFloat("bestTime." + (i % 30).ToString("00", System.Globalization.CultureInfo.InvariantCulture), 10f + i);
            if (i % 50 == 0) stores.Prefs.SetInt("Volumn", i);
            if (i == 120) stores.Saves.DeleteKey("bestTime.07");
        }
    }

    [Fact]
    public void Changes_written_behind_land_in_full_and_in_order_once_flushed()
    {
        var behind = StoreSet.Open(_behind.Path, _log, writeBehind: true);
        var atOnce = StoreSet.Open(_atOnce.Path, _log);
        Play(behind);
        Play(atOnce);
        // what the game reads never waits for the disk
        Assert.Equal(299, behind.Saves.GetInt("StageIndex"));
        behind.Flush();

        foreach (string name in new[] { StoreSet.SaveFileName, StoreSet.PreferencesFileName })
            Assert.Equal(File.ReadAllBytes(_atOnce.File(name)), File.ReadAllBytes(_behind.File(name)));
        // no temporary file left, and the files read back as they were left
        Assert.Equal([StoreSet.PreferencesFileName, StoreSet.SaveFileName], _behind.Names());
        var reopened = StoreSet.Open(_behind.Path, _log);
        Assert.Equal(299, reopened.Saves.GetInt("StageIndex"));
        Assert.Equal(250, reopened.Prefs.GetInt("Volumn"));
        Assert.Empty(_log.Lines);
    }
}
