/*
 * Checks that preferences survive a reopen with their type, that deletes reach the disk, and that
 * a save file is not taken for preferences. Each test writes through one store and reads through
 * another opened on the same prefs.json.
 */
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Storage;

namespace Hushstep.Platform.Tests.Storage;

public sealed class PreferencesStoreTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly MemoryLogSink _log = new();

    public void Dispose() => _dir.Dispose();

    private PreferencesStore Open() => new(_dir.File("prefs.json"), _log);

    [Fact]
    public void Text_and_integers_come_back_and_keep_their_type()
    {
        var p = Open();
        p.SetString("retentionStamp", "-8584919398854775808");
        // Zero is stored on purpose and read back with default 1, so a lost value cannot pass for
        // a stored one.
        p.SetInt("PREF_TRACKING_ENABLED", 0);
        p.SetInt("PREF_REFERRER", 1);

        var r = Open();
        Assert.Equal("-8584919398854775808", r.GetString("retentionStamp"));
        Assert.Equal(0, r.GetInt("PREF_TRACKING_ENABLED", 1));
        Assert.Equal(1, r.GetInt("PREF_REFERRER"));
        // the other type reads as the default
        Assert.Equal(-1, r.GetInt("retentionStamp", -1));
        // A stored integer is not turned into text: the caller gets its default, not "1".
        Assert.Equal("new", r.GetString("PREF_REFERRER", "new"));
        Assert.Equal("new", r.GetString("PREF_LAST_ACCESS_DATE", "new"));
        Assert.Equal(1, r.GetInt("missing", 1));
    }

    [Fact]
    public void Has_and_delete()
    {
        var p = Open();
        p.SetString("PREF_IDCU", "0123456789abcdef0123456789abcdef");
        Assert.True(p.HasKey("PREF_IDCU"));
        p.DeleteKey("PREF_IDCU");
        Assert.False(Open().HasKey("PREF_IDCU"));
    }

    [Fact]
    public void A_save_file_is_foreign_to_the_preferences_store()
    {
        // Writes a well-formed save file under the preferences name, so only the format marker can
        // tell them apart.
        new SaveStore(_dir.File("prefs.json"), _log).SetInt("StageIndex", 1);
        var p = Open();
        Assert.False(p.HasKey("StageIndex"));
        Assert.NotNull(p.MovedAsidePath);
        Assert.Contains("'hushstep-save' file, not 'hushstep-prefs'", Assert.Single(_log.Lines));
    }
}
