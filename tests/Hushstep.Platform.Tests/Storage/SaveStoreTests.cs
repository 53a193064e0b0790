/*
 * Checks the save store's normal working: typed values, defaults, deletes, file layout, refused
 * input and the static access through the current runtime. Setters write to disk as they are
 * called, with no separate save step, so most tests set values on one store and read them through
 * a second one opened on the same path. Tests that need to count writes pass in a file system of
 * their own. The log doubles as a check, since a healthy store leaves it empty.
 */
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Storage;

namespace Hushstep.Platform.Tests.Storage;

public sealed class SaveStoreTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly MemoryLogSink _log = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Makes a new store on each call, and the file is the only thing two of them share; a value
    /// seen through a second call was therefore written and parsed.
    /// </summary>
    private SaveStore Open() => new(_dir.File("save.json"), _log);

    [Fact]
    public void Values_of_every_type_come_back_after_a_reopen()
    {
        var s = Open();
        s.SetInt("StageIndex", 4);
        s.SetInt("min", int.MinValue);
        s.SetInt("max", int.MaxValue);
        s.SetBool("isSoundUse", false);
        s.SetBool("ishapticUse", true);
        s.SetFloat("volume", 0.3f);
        // Mixes non-ASCII text with characters JSON must escape: quote, newline, backslash and a
        // control character.
        s.SetString("name", "阶段 \"7\"\n\\ \u0001 é");
        s.SetString("empty", "");

        var r = Open();
        Assert.Equal(4, r.GetInt("StageIndex"));
        Assert.Equal(int.MinValue, r.GetInt("min"));
        Assert.Equal(int.MaxValue, r.GetInt("max"));
        // The default is the opposite of the stored false, so a missing entry would fail.
        Assert.False(r.GetBool("isSoundUse", true));
        Assert.True(r.GetBool("ishapticUse"));
        Assert.Equal(0.3f, r.GetFloat("volume"));
        Assert.Equal("阶段 \"7\"\n\\ \u0001 é", r.GetString("name"));
        // The default "x" tells a stored empty string from an absent key.
        Assert.Equal("", r.GetString("empty", "x"));
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(-0f)]
    [InlineData(16777216f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_come_back_bit_for_bit(float value)
    {
        Open().SetFloat("f", value);
        float back = Open().GetFloat("f", 123f);
        // Compares bits because float equality treats -0 and 0 as the same; a lost sign would
        // otherwise go unnoticed.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
    }

    [Theory]
    [InlineData("int")]
    [InlineData("bool")]
    [InlineData("float")]
    [InlineData("string")]
    public void Reading_a_key_as_another_type_gives_the_default(string storedAs)
    {
        var s = Open();
        switch (storedAs)
        {
            case "int": s.SetInt("k", 1); break;
            case "bool": s.SetBool("k", true); break;
            case "float": s.SetFloat("k", 1f); break;
            default: s.SetString("k", "1"); break;
        }
        var r = Open();
        Assert.True(r.HasKey("k"));
        // Just one of the four reads matches the stored type; the others must give their defaults.
        // With "string" stored, the text "1" is not parsed, so GetInt returns -7.
        Assert.Equal(storedAs == "int" ? 1 : -7, r.GetInt("k", -7));
        Assert.Equal(storedAs == "bool", r.GetBool("k", false));
        Assert.Equal(storedAs == "float" ? 1f : -7f, r.GetFloat("k", -7f));
        Assert.Equal(storedAs == "string" ? "1" : "d", r.GetString("k", "d"));
    }

    [Fact]
    public void Setting_another_type_replaces_the_value_and_its_type()
    {
        var s = Open();
        s.SetInt("k", 5);
        s.SetString("k", "five");
        var r = Open();
        // A key holds one value whatever its type: had the integer survived beside the text, this
        // would be 5 instead of the default 0.
        Assert.Equal(0, r.GetInt("k"));
        Assert.Equal("five", r.GetString("k"));
    }

    [Fact]
    public void Missing_keys_give_the_defaults_given_or_the_zero_values()
    {
        var s = Open();
        Assert.False(s.HasKey("StageIndex"));
        Assert.Equal(0, s.GetInt("StageIndex"));
        Assert.Equal(9, s.GetInt("StageIndex", 9));
        Assert.False(s.GetBool("b"));
        Assert.True(s.GetBool("b", true));
        Assert.Equal(0f, s.GetFloat("f"));
        Assert.Equal("", s.GetString("t"));
        Assert.False(File.Exists(_dir.File("save.json")), "reading writes nothing");
    }

    [Fact]
    public void Deletes_reach_the_file()
    {
        var s = Open();
        s.SetInt("a", 1);
        s.SetInt("b", 2);
        s.SetInt("c", 3);
        s.DeleteKey("b");
        // Deleting an absent key must neither throw nor disturb the others.
        s.DeleteKey("never-there");
        var r = Open();
        Assert.True(r.HasKey("a"));
        Assert.False(r.HasKey("b"));
        r.DeleteAll();
        var e = Open();
        Assert.False(e.HasKey("a") || e.HasKey("c"));
        // Deleting everything leaves a file without values rather than no file, and no temporary
        // file stays behind.
        Assert.Equal(["save.json"], _dir.Names());
    }

    [Fact]
    public void The_file_is_our_marked_format_with_keys_in_a_fixed_order()
    {
        var s = Open();
        s.SetInt("zeta", 1);
        s.SetBool("alpha", true);
        string first = File.ReadAllText(_dir.File("save.json"));
        Assert.Contains("\"format\": \"hushstep-save\"", first);
        Assert.Contains("\"version\": 1", first);
        // "zeta" was set first, so its place after "alpha" comes from sorting and not from the
        // order of the calls.
        Assert.True(first.IndexOf("alpha", StringComparison.Ordinal) < first.IndexOf("zeta", StringComparison.Ordinal));

        // the same values set in another order give the same bytes
        File.Delete(_dir.File("save.json"));
        // A new store is needed: the old one still holds both values in memory, so setting them
        // again would change nothing.
        var t = Open();
        t.SetBool("alpha", true);
        t.SetInt("zeta", 1);
        Assert.Equal(first, File.ReadAllText(_dir.File("save.json")));
    }

    [Fact]
    public void A_value_set_again_unchanged_costs_no_write()
    {
        var fs = new CrashingFileSystem();
        var s = new SaveStore(_dir.File("save.json"), _log, null, fs);
        s.SetInt("StageIndex", 2);
        s.SetInt("StageIndex", 2);
        s.SetBool("isSoundUse", true);
        s.SetBool("isSoundUse", true);
        // Four sets, two of them repeats, give two replacements of the file. A reopen could not
        // show this, as the content is the same either way.
        Assert.Equal(2, fs.Replaces);
    }

    [Fact]
    public void Static_view_reads_the_stores_of_the_current_runtime()
    {
        var runtime = new Runtime();
        Assert.Throws<InvalidOperationException>(() => Saves.HasKey("x")); // a host that forgot the stores hears of it
        // Until this assignment the static Saves throws; afterwards Saves and Prefs both go to
        // this set, with no other registration.
        runtime.Stores = StoreSet.Open(_dir.Path, _log);
        Saves.SetInt("StageIndex", 3);
        Prefs.SetString("PREF_IDCU", "abc");
        Assert.Equal(3, StoreSet.Open(_dir.Path, _log).Saves.GetInt("StageIndex"));
        Assert.Equal("abc", StoreSet.Open(_dir.Path, _log).Prefs.GetString("PREF_IDCU"));
        Assert.Equal(["prefs.json", "save.json"], _dir.Names());
        Assert.Same(runtime.Stores, Stores.Current);
    }

    [Fact]
    public void A_save_store_in_memory_keeps_the_preferences_and_leaves_the_file_alone()
    {
        var disk = StoreSet.Open(_dir.Path, _log);
        disk.Saves.SetInt("StageIndex", 6);
        // Only the saves are cut off from the disk. The 0 set on the new set stays in memory, so
        // the file keeps 6, while the preference still lands in prefs.json.
        var own = disk.WithSavesInMemory();
        own.Saves.SetInt("StageIndex", 0);
        own.Prefs.SetString("PREF_IDCU", "abc");
        Assert.Equal(6, StoreSet.Open(_dir.Path, _log).Saves.GetInt("StageIndex"));
        Assert.Equal("abc", StoreSet.Open(_dir.Path, _log).Prefs.GetString("PREF_IDCU"));
    }

    [Fact]
    public void In_memory_stores_behave_alike_and_leave_no_file()
    {
        var set = StoreSet.InMemory();
        set.Saves.SetFloat("f", 2.5f);
        set.Prefs.SetInt("PREF_TRACKING_ENABLED", 0);
        Assert.Equal(2.5f, set.Saves.GetFloat("f"));
        Assert.Equal(0, set.Prefs.GetInt("PREF_TRACKING_ENABLED", 1));
        // Null marks a set that has no folder behind it.
        Assert.Null(set.DataDirectory);
    }

    // built here: a lone surrogate does not survive the test runner's own passing of theory data
    [Theory]
    [InlineData("a lone high surrogate in the value")]
    [InlineData("a lone low surrogate in the key")]
    [InlineData("a pair cut off at the end")]
    public void Text_that_cannot_be_written_is_refused_and_the_store_goes_on_saving(string which)
    {
        (string key, string value) = which switch
        {
            "a lone high surrogate in the value" => ("name", "\ud800"),
            "a lone low surrogate in the key" => ("\udc00", "x"),
            _ => ("name", "ok\ud83d"),
        };
        var s = Open();
        Assert.Throws<ArgumentException>(() => s.SetString(key, value));
        // The refusal must come before the value enters memory. A bad value kept there would be
        // part of each later write and make those fail as well.
        Assert.False(s.HasKey(key));
        s.SetInt("StageIndex", 7);
        // A complete surrogate pair is one valid character and has to pass, so the check cannot
        // simply refuse surrogates.
        s.SetString("name", "fine \ud83d\ude00");
        Assert.Equal(7, Open().GetInt("StageIndex"));
        Assert.Equal("fine \ud83d\ude00", Open().GetString("name"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Values_too_large_to_be_read_back_are_not_written_and_the_last_file_stays()
    {
        var s = Open();
        s.SetInt("StageIndex", 3);
        byte[] before = File.ReadAllBytes(s.Path);
        // The text alone fills the limit, so the quotes and markup around it push the file over.
        // The call does not throw: the value stays in memory and only the write is skipped.
        s.SetString("big", new string('x', StoreFile.MaxBytes));
        // Still too large, because "big" is written along with it; the file stays as it was and
        // the log gains no second line.
        s.SetInt("StageIndex", 4);
        Assert.Equal(before, File.ReadAllBytes(s.Path));
        Assert.Contains("more than a store holds", Assert.Single(_log.Lines));
        // Brings the content under the limit again, and this write also carries the 4 that could
        // not be saved before.
        s.DeleteKey("big");
        Assert.Equal(4, Open().GetInt("StageIndex"));
        Assert.Null(Open().MovedAsidePath);
    }
}
