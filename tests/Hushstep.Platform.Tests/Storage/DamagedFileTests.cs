using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Storage;
using Microsoft.Extensions.Time.Testing;

namespace Hushstep.Platform.Tests.Storage;

/// <summary>A file the store cannot read is set aside whole, said once in the log, and never written over.</summary>
public sealed class DamagedFileTests : IDisposable
{
    private const string Valid = """
        {
          "format": "hushstep-save",
          "version": 1,
          "values": {
            "StageIndex": { "int": 4 },
            "isSoundUse": { "bool": true }
          }
        }
        """;

    private readonly TempDir _dir = new();
    private readonly MemoryLogSink _log = new();
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2024, 3, 5, 14, 30, 7, TimeSpan.Zero));

    public void Dispose() => _dir.Dispose();

    private string SavePath => _dir.File("save.json");

    public static TheoryData<string, string> Damaged => new()
    {
        { "garbage", "not valid JSON" },
        { "", "the file is empty" },
        { Valid[..(Valid.Length / 2)], "not valid JSON" },
        { "[1, 2]", "top level is not an object" },
        { """{"StageIndex": 4}""", "no format marker" },
        { """{"format": "hushstep-prefs", "version": 1, "values": {}}""", "'hushstep-prefs' file, not 'hushstep-save'" },
        { """{"format": "hushstep-save", "version": 2, "values": {}}""", "format version 2" },
        { """{"format": "hushstep-save", "values": {}}""", "no format version" },
        { """{"format": "hushstep-save", "version": 1}""", "no values object" },
        { """{"format": "hushstep-save", "version": 1, "values": {"StageIndex": {"int": 1.5}}}""", "value 'StageIndex': not a 32-bit integer" },
        { """{"format": "hushstep-save", "version": 1, "values": {"StageIndex": {"int": 3000000000}}}""", "not a 32-bit integer" },
        { """{"format": "hushstep-save", "version": 1, "values": {"isSoundUse": {"bool": "yes"}}}""", "not true or false" },
        { """{"format": "hushstep-save", "version": 1, "values": {"v": {"float": 1e39}}}""", "not a 32-bit float" },
        { """{"format": "hushstep-save", "version": 1, "values": {"v": {"double": 1}}}""", "'double' is not a type" },
        { """{"format": "hushstep-save", "version": 1, "values": {"v": {"int": 1, "bool": true}}}""", "exactly one type" },
        { """{"format": "hushstep-save", "version": 1, "values": {"v": 1}}""", "not a typed entry" },
        { """{"format": "hushstep-save", "version": 1, "values": {"v": {"int": 1}, "v": {"int": 2}}}""", "appears twice" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void An_unreadable_file_is_moved_aside_and_the_store_starts_empty(string content, string reason)
    {
        File.WriteAllText(SavePath, content);
        var s = new SaveStore(SavePath, _log, _clock);

        string aside = SavePath + ".damaged-20240305T143007Z";
        Assert.Equal(aside, s.MovedAsidePath);
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(SavePath));
        Assert.False(s.HasKey("StageIndex"));
        string line = Assert.Single(_log.Lines);
        Assert.Contains(reason, line);
        Assert.Contains(SavePath, line);
        Assert.Contains(aside, line);

        // the next write makes a new file and leaves the damaged one alone
        s.SetInt("StageIndex", 1);
        Assert.Equal(1, new SaveStore(SavePath, _log, _clock).GetInt("StageIndex"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void The_valid_fixture_reads()
    {
        File.WriteAllText(SavePath, Valid);
        var s = new SaveStore(SavePath, _log, _clock);
        Assert.Equal(4, s.GetInt("StageIndex"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_second_damage_in_the_same_second_gets_its_own_name()
    {
        File.WriteAllText(SavePath, "one");
        _ = new SaveStore(SavePath, _log, _clock);
        File.WriteAllText(SavePath, "two");
        var s = new SaveStore(SavePath, _log, _clock);
        Assert.Equal(SavePath + ".damaged-20240305T143007Z-2", s.MovedAsidePath);
        Assert.Equal("one", File.ReadAllText(SavePath + ".damaged-20240305T143007Z"));
        Assert.Equal("two", File.ReadAllText(s.MovedAsidePath!));
    }

    [Fact]
    public void Without_a_clock_the_name_carries_the_damaged_files_own_write_time()
    {
        File.WriteAllText(SavePath, "garbage");
        File.SetLastWriteTimeUtc(SavePath, new DateTime(2023, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        var s = new SaveStore(SavePath, _log);
        Assert.Equal(SavePath + ".damaged-20230102T030405Z", s.MovedAsidePath);
    }

    [Fact]
    public void A_preferences_file_holding_a_type_it_does_not_keep_is_set_aside()
    {
        string path = _dir.File("prefs.json");
        File.WriteAllText(path, """{"format": "hushstep-prefs", "version": 1, "values": {"b": {"bool": true}}}""");
        var p = new PreferencesStore(path, _log, _clock);
        Assert.NotNull(p.MovedAsidePath);
        Assert.Contains("'bool' is not a type this store holds", Assert.Single(_log.Lines));
    }

    [Fact]
    public void A_file_that_can_neither_be_read_nor_moved_is_never_written_over()
    {
        File.WriteAllText(SavePath, Valid);
        var fs = new CrashingFileSystem { FailRead = true, FailMoveAside = true };
        var s = new SaveStore(SavePath, _log, _clock, fs);

        s.SetInt("StageIndex", 9);
        Assert.Equal(9, s.GetInt("StageIndex"));
        Assert.Equal(Valid, File.ReadAllText(SavePath));
        Assert.Equal(["save.json"], _dir.Names());
        Assert.Contains("left untouched", Assert.Single(_log.Lines));
    }
}
