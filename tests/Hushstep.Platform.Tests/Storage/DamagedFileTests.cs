/*
 * Exercises how a store opens a file it cannot use: the constructor finds the damage, renames the
 * file beside itself with a timestamp, logs one line and carries on empty. The tests put content
 * at SavePath, construct a SaveStore, inspect MovedAsidePath, the disk and the log, and in several
 * cases set a value and construct another store to prove the write reached the disk. xUnit builds
 * a new instance for each test case, so the folder, log and clock are not shared between cases. A
 * few tests open good files instead, to show that the checks do not reject too much.
 */
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Storage;
using Microsoft.Extensions.Time.Testing;

namespace Hushstep.Platform.Tests.Storage;

/// <summary>A file the store cannot read is set aside whole, said once in the log, and never written over.</summary>
public sealed class DamagedFileTests : IDisposable
{
    /// <summary>
    /// The baseline the other inputs are made from by cutting, padding or prefixing it.
    /// The_valid_fixture_reads shows that it is accepted as it stands, so a test that alters it
    /// fails only through the alteration.
    /// </summary>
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
    /// <summary>
    /// Stands still unless advanced, and no test here advances it. The suffix is therefore the
    /// fixed text 20240305T143007Z, and two damages in one test fall in the same second.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2024, 3, 5, 14, 30, 7, TimeSpan.Zero));

    public void Dispose() => _dir.Dispose();

    private string SavePath => _dir.File("save.json");

    /// <summary>
    /// Pairs a file's content with a fragment of the log line it must cause. The number rows sit
    /// outside the type's range: 3000000000 is above the int maximum of 2147483647, and 1e39 is
    /// above the largest float, about 3.4e38.
    /// </summary>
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
        // Must come before the constructor, which reads the file and moves it aside; nothing is
        // looked at again later.
        File.WriteAllText(SavePath, content);
        var s = new SaveStore(SavePath, _log, _clock);

        string aside = SavePath + ".damaged-20240305T143007Z";
        Assert.Equal(aside, s.MovedAsidePath);
        Assert.Equal(content, File.ReadAllText(aside));
        // The original name has to be free, not just copied from, because the store's next write
        // creates a new file there.
        Assert.False(File.Exists(SavePath));
        Assert.False(s.HasKey("StageIndex"));
        // Fails on two lines as well as on none, so a damage reported twice is caught too.
        string line = Assert.Single(_log.Lines);
        Assert.Contains(reason, line);
        Assert.Contains(SavePath, line);
        Assert.Contains(aside, line);

        // the next write makes a new file and leaves the damaged one alone
        s.SetInt("StageIndex", 1);
        // A second store reads from disk, so the 1 cannot come from the memory of the store that
        // set it.
        Assert.Equal(1, new SaveStore(SavePath, _log, _clock).GetInt("StageIndex"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    private static byte[] Bytes(string text) => System.Text.Encoding.UTF8.GetBytes(text);
    /// <summary>
    /// Splices the value in as raw bytes because a C# string cannot carry invalid UTF-8: encoding
    /// would replace the bad part. The text before the value is 72 bytes for key "name" and type
    /// "string"; adding the quote and "caf" puts 0xE9 at offset 76, which is column 77 when counted
    /// from one.
    /// </summary>
    private static byte[] Entry(string key, string type, byte[] value) =>
        [.. Bytes($$"""{"format": "hushstep-save", "version": 1, "values": {"{{key}}": {"{{type}}": """), .. value, .. "}}}"u8];

    // each of these used to end the start with an exception, every start, until the file was deleted by hand
    public static TheoryData<byte[], string> DamagedBytes => new()
    {
        { Entry("name", "string", [.. "\"caf"u8, 0xE9, .. "\""u8]), "line 1: invalid UTF-8 at column 77 (byte 76, 0xE9)" },
        { [.. Bytes("{\"format\": \"hushstep-save\", \"version\": 1, \"values\": {\"k"), 0xFF, .. "\": {\"int\": 1}}}"u8], "invalid UTF-8" },
        { [.. "{\"format\": \"hushstep-save\",\n\"version\": 1, \"values\": {\"k\": {\"string\": \""u8, 0xED, 0xA0, 0x80, .. "\"}}}"u8], "line 2: invalid UTF-8" },
        { Entry("name", "string", Bytes("\"\\ud800\"")), "not text (an escaped lone surrogate)" },
        { Entry("\\udc00", "int", Bytes("1")), "not text" },
        { Entry("k", "in\\ud800t", Bytes("1")), "not text" },
        { Bytes("""{"f\udc00ormat": "hushstep-save", "version": 1, "values": {}}"""), "not text" }, // a name looked up
        { Bytes("""{"format": "hushstep-save", "version": "1", "values": {}}"""), "no format version" },
        { Bytes("""{"format": "hushstep-save", "version": {}, "values": {}}"""), "no format version" },
        { Bytes("{\"format\": tru\n\n}"), "not valid JSON" }, // the parser's message quotes the text, line breaks too
    };

    [Theory]
    [MemberData(nameof(DamagedBytes))]
    public void Bytes_that_are_not_a_store_are_moved_aside_with_one_line_in_the_log(byte[] content, string reason)
    {
        File.WriteAllBytes(SavePath, content);
        var s = new SaveStore(SavePath, _log, _clock);

        // Compared as bytes, since reading as text would turn invalid sequences into replacement
        // characters and hide a changed file.
        Assert.Equal(content, File.ReadAllBytes(SavePath + ".damaged-20240305T143007Z"));
        Assert.False(s.HasKey("k"));
        string line = Assert.Single(_log.Lines);
        Assert.Contains(reason, line);
        Assert.DoesNotContain('\n', line);
        s.SetInt("StageIndex", 2);
        Assert.Equal(2, new SaveStore(SavePath, _log, _clock).GetInt("StageIndex"));
    }

    [Theory]
    [InlineData("fifo", "is not a regular file")]
    [InlineData("folder", "is a folder")]
    [InlineData("huge", "is larger than 4194304 bytes")]
    public void A_store_that_is_not_a_file_of_a_store_s_size_is_damage_and_never_read_whole(string what, string reason)
    {
        // A pipe without a writer blocks whoever opens it for reading, so a store that did not
        // check the kind first would hang here. The wait makes sure the pipe exists before the
        // store is constructed.
        if (what == "fifo") System.Diagnostics.Process.Start("mkfifo", SavePath)!.WaitForExit();
        else if (what == "folder") Directory.CreateDirectory(SavePath);
        else File.WriteAllText(SavePath, Valid + new string(' ', 4 * 1024 * 1024));
        var s = new SaveStore(SavePath, _log, _clock);

        string aside = SavePath + ".damaged-20240305T143007Z";
        Assert.Equal(aside, s.MovedAsidePath);
        Assert.Contains(reason, Assert.Single(_log.Lines));
        s.SetInt("StageIndex", 3);
        Assert.Equal(3, new SaveStore(SavePath, _log, _clock).GetInt("StageIndex"));
        // File.Exists is false for a folder, so the folder case needs its own check. The check
        // comes after the write to show that the new file left the moved one in place.
        Assert.True(what == "folder" ? Directory.Exists(aside) : File.Exists(aside));
    }

    [Fact]
    public void A_link_put_where_the_temporary_file_goes_is_never_written_through()
    {
        var s = new SaveStore(SavePath, _log, _clock);
        // Nothing exists at this path, so the link dangles. A write that followed it would create
        // the file, which is what the Exists check below looks for.
        string elsewhere = _dir.File("elsewhere.json");
        File.CreateSymbolicLink(SavePath + ".tmp", elsewhere); // after the open, which clears leftovers
        s.SetInt("StageIndex", 5);
        Assert.False(File.Exists(elsewhere));
        // Checked before the second write, so the one line belongs to the write that met the link.
        Assert.Contains("could not write", Assert.Single(_log.Lines));
        s.SetInt("StageIndex", 6); // the failed write took the link away; the next one goes through
        // Looks at the entry itself rather than its target: a link renamed into the place of the
        // save file would show up here as something other than a regular file.
        Assert.Equal(FileKind.Regular, FileKinds.Of(SavePath, followLinks: false));
        Assert.Equal(6, new SaveStore(SavePath, _log, _clock).GetInt("StageIndex"));
    }

    [Fact]
    public void A_store_with_a_byte_order_mark_reads()
    {
        // The first three bytes are the UTF-8 byte order mark, which JSON does not count as
        // whitespace, so the store has to pass over it. Reading 4 rather than the default 0 shows
        // the values behind it were reached.
        File.WriteAllBytes(SavePath, [0xEF, 0xBB, 0xBF, .. Bytes(Valid)]);
        var s = new SaveStore(SavePath, _log, _clock);
        Assert.Equal(4, s.GetInt("StageIndex"));
        Assert.Null(s.MovedAsidePath);
        Assert.Empty(_log.Lines);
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
        // Constructed only for its effect: opening moves "one" away and frees the name for the
        // second file.
        _ = new SaveStore(SavePath, _log, _clock);
        File.WriteAllText(SavePath, "two");
        var s = new SaveStore(SavePath, _log, _clock);
        // The plain timestamped name is taken by the first file, so the second gets "-2" rather
        // than replacing it.
        Assert.Equal(SavePath + ".damaged-20240305T143007Z-2", s.MovedAsidePath);
        Assert.Equal("one", File.ReadAllText(SavePath + ".damaged-20240305T143007Z"));
        Assert.Equal("two", File.ReadAllText(s.MovedAsidePath!));
    }

    [Fact]
    public void Without_a_clock_the_name_carries_the_damaged_files_own_write_time()
    {
        File.WriteAllText(SavePath, "garbage");
        // Set after the content is written, because writing would update the time again.
        // 2023-01-02 03:04:05 UTC becomes 20230102T030405Z in the name.
        File.SetLastWriteTimeUtc(SavePath, new DateTime(2023, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        var s = new SaveStore(SavePath, _log);
        Assert.Equal(SavePath + ".damaged-20230102T030405Z", s.MovedAsidePath);
    }

    [Fact]
    public void A_preferences_file_holding_a_type_it_does_not_keep_is_set_aside()
    {
        string path = _dir.File("prefs.json");
        // Marker, version and entry shape are right for this store, so only the bool type can be
        // the cause; the save store accepts the same entry.
        File.WriteAllText(path, """{"format": "hushstep-prefs", "version": 1, "values": {"b": {"bool": true}}}""");
        var p = new PreferencesStore(path, _log, _clock);
        Assert.NotNull(p.MovedAsidePath);
        Assert.Contains("'bool' is not a type this store holds", Assert.Single(_log.Lines));
    }

    [Fact]
    public void A_file_that_can_neither_be_read_nor_moved_is_never_written_over()
    {
        File.WriteAllText(SavePath, Valid);
        // With the move failing as well, the good content stays under the name the store would
        // write to, so the store must stop writing altogether.
        var fs = new CrashingFileSystem { FailRead = true, FailMoveAside = true };
        var s = new SaveStore(SavePath, _log, _clock, fs);

        s.SetInt("StageIndex", 9);
        // The value lives on in memory for this run, while the checks below show that the disk
        // keeps the old content and gains no temporary file.
        Assert.Equal(9, s.GetInt("StageIndex"));
        Assert.Equal(Valid, File.ReadAllText(SavePath));
        Assert.Equal(["save.json"], _dir.Names());
        Assert.Contains("left untouched", Assert.Single(_log.Lines));
    }
}
