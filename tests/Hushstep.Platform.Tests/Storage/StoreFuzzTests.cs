/*
 * Feeds generated files and values to both stores through an in-memory file system and checks two
 * properties. OpensWhatever takes arbitrary bytes, opens them as one of the stores and requires
 * either an untouched file or one moved aside whole, then proves that the store still saves.
 * RoundTrips takes typed values, writes them and requires the same ones from a second store. The
 * generators supply the input, Fuzz.Check runs them, and the kept cases pass fixed input through
 * the same check as the random ones.
 */
using System.Text;
using CsCheck;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Storage;
using Hushstep.Tests.Shared;
using Microsoft.Extensions.Time.Testing;
using Xunit.Abstractions;

namespace Hushstep.Platform.Tests.Storage;

/// <summary>
/// Whatever bytes stand in save.json or prefs.json, the store opens: a file it can read gives its values, any other
/// is moved aside whole (said on one line of the log) and the store starts empty; nothing throws. A file the store
/// wrote reads back as the values it was given.
/// </summary>
public sealed class StoreFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Exists only inside MemoryFileSystem, so thousands of runs touch no real disk.
    /// </summary>
    private const string Dir = "/fuzz";
    private static readonly DateTimeOffset Now = new(2024, 3, 5, 14, 30, 7, TimeSpan.Zero);

    /// <summary>Good files of both stores, as the stores write them and as a person might.</summary>
    private static readonly string[] Corpus =
    [
        """
        {
          "format": "hushstep-save",
          "version": 1,
          "values": {
            "StageIndex": { "int": 4 },
            "isSoundUse": { "bool": true },
            "volume": { "float": 0.3 },
            "nan": { "float": "NaN" },
            "name": { "string": "阶段 \"7\"\n\\ \u0001 é" }
          }
        }
        """,
        """{"format":"hushstep-prefs","version":1,"values":{"lastDay":{"int":-2147483648},"region":{"string":"EU"}}}""",
        """{"format": "hushstep-save", "version": 1, "values": {}}""",
    ];

    /// <summary>
    /// Keeps the order of Corpus, which the names "save", "prefs" and "empty save" in AnyFile rely
    /// on; a file added to one needs a name at the same place in the other.
    /// </summary>
    private static readonly IReadOnlyList<byte[]> CorpusBytes = Corpus.Select(Encoding.UTF8.GetBytes).ToList();

    /// <summary>The store a file is opened as: save.json or prefs.json.</summary>
    public enum Which { Save, Prefs }

    /// <summary>
    /// Draws from three sources: altered good files, up to 200 random bytes, and JSON built to the
    /// store's shape. The store is picked independently of the content, so a preferences file also
    /// gets opened as a save file. The third part describes the input for the failure message.
    /// </summary>
    public static readonly Gen<(Which Store, byte[] Bytes, string What)> AnyFile = Gen.Select(
        Gen.Enum<Which>(),
        Gen.OneOf(
            ByteMutations.Of(CorpusBytes).Select(m => (m.Bytes, m.Describe(["save", "prefs", "empty save"]))),
            Gen.Byte.Array[0, 200].Select(b => (b, ByteMutations.Printable(b))),
            Json.Select(j => (Encoding.UTF8.GetBytes(j), j))),
        (w, f) => (w, f.Item1, f.Item2));

    /// <summary>JSON of the store's shape with wrong types, extreme numbers, deep nesting and odd keys.</summary>
    private static Gen<string> Json => Gen.Select(
        Gen.OneOf("\"hushstep-save\"", "\"hushstep-prefs\"", "\"hushstep\"", "1", "null", "[]"),
        Gen.OneOf("1", "1.0", "2", "-1", "1e38", "99999999999999999999", "\"1\"", "null"),
        Entry.Array[0, 6],
        (f, v, entries) => "{\"format\": " + f + ", \"version\": " + v + ", \"values\": {" + string.Join(", ", entries) + "}}");

    /// <summary>
    /// Types and values are drawn separately, so most pairs do not fit, such as "bool" with 1e39.
    /// "k" is listed twice to make a repeated key in one file more likely, and one value nests 200
    /// arrays.
    /// </summary>
    private static Gen<string> Entry => Gen.Select(
        Gen.OneOf(Gen.OneOf("k", "StageIndex", "", "\\u0000", "\\ud800", "é", "k"), Gen.String.AlphaNumeric),
        Gen.OneOf("int", "bool", "float", "string", "double", ""),
        Gen.OneOf("0", "-1", "2147483648", "1e38", "1e39", "-1e38", "1e-45", "\"NaN\"", "\"Infinity\"", "\"nan\"", "true",
            "\"\"", "\"\\ud800\"", "null", "{}", "[]", new string('[', 200) + new string(']', 200), "1.5"),
        (k, t, v) => Quote(k) + ": {\"" + t + "\": " + v + "}");

    private static string Quote(string s) => s.StartsWith('\\') ? $"\"{s}\"" : System.Text.Json.JsonSerializer.Serialize(s);

    /// <summary>Opens <paramref name="bytes"/> as the store's file and checks what the store made of it.</summary>
    internal static void OpensWhatever(Which which, byte[] bytes)
    {
        var fs = new MemoryFileSystem();
        var log = new MemoryLogSink();
        string path = Path.Combine(Dir, which == Which.Save ? StoreSet.SaveFileName : StoreSet.PreferencesFileName);
        fs.Put(path, bytes);
        var clock = new FakeTimeProvider(Now);
        // The path returned decides which half of the contract applies: null means the file was
        // read, anything else that it was set aside.
        string? aside = Open(which, path, log, clock, fs, out Action<string, int> setInt, out Func<string, int> getInt);

        foreach (var line in log.Lines) Assert.DoesNotContain('\n', line);
        if (aside is null)
        {
            Assert.Empty(log.Lines);
            // Opening a readable file must not rewrite it, even when its layout differs from what
            // the store itself would write.
            Assert.Equal(bytes, fs.ReadAllBytes(path));
        }
        else
        {
            Assert.False(fs.Exists(path));
            Assert.Equal(bytes, fs.ReadAllBytes(aside));
            string line = Assert.Single(log.Lines);
            Assert.Contains(path, line);
            Assert.Contains(aside, line);
        }
        // the store goes on: a change is written and read back, and a damaged file is left as it was
        setInt("fuzz", 7);
        // Replaces getInt with the one of a newly opened store, so the 7 below comes from the
        // file. Had this open found damage, the result would be -1.
        Open(which, path, log, clock, fs, out _, out getInt);
        Assert.Equal(7, getInt("fuzz"));
        if (aside is not null) Assert.Equal(bytes, fs.ReadAllBytes(aside));
    }

    /// <summary>
    /// Hides which of the two store classes is in use by handing back delegates bound to it, so
    /// OpensWhatever can be written once. Returns the path the file was moved to, or null if it was
    /// read.
    /// </summary>
    private static string? Open(Which which, string path, MemoryLogSink log, TimeProvider clock, MemoryFileSystem fs,
        out Action<string, int> setInt, out Func<string, int> getInt)
    {
        if (which == Which.Save)
        {
            var s = new SaveStore(path, log, clock, fs);
            setInt = s.SetInt;
            // The default differs from the 7 the check writes, so a missing key cannot look like
            // success.
            getInt = k => s.GetInt(k, -1);
            return s.MovedAsidePath;
        }
        var p = new PreferencesStore(path, log, clock, fs);
        setInt = p.SetInt;
        getInt = k => p.GetInt(k, -1);
        return p.MovedAsidePath;
    }

    [Fact]
    public void Fuzz_any_bytes_in_a_store_file_open_the_store_and_nothing_is_lost()
    {
        // On a failure, print names the store and describes the input, which would be hard to read
        // as raw bytes.
        output.WriteLine(Fuzz.Check("store file", AnyFile, f => OpensWhatever(f.Store, f.Bytes), stream: 21, iter: 20_000,
            print: f => $"{f.Store}: {f.What}"));
    }

    /// <summary>Files the fuzzing found faults with, as it prints them (\xNN a byte, \\ a backslash, \n a newline).</summary>
    [Theory]
    [InlineData(Which.Save, @"{""format"": ""hushstep-save"", ""version"": ""1"", ""values"": {}}")]
    [InlineData(Which.Save, @"{""format"": ""hushstep-save"", ""version"": 1, ""values"": {""s"": {""string"": ""\xC1""}}}")]
    [InlineData(Which.Prefs, @"{""format"": ""hushstep-prefs"", ""version"": 1, ""values"": {""\xC3"": {""int"": 1}}}")]
    [InlineData(Which.Prefs, @"{""format"": ""hushs\xED\xA0\x80tep-save"", ""version"": 1, ""values"": {}}")]
    [InlineData(Which.Save, @"{""format"": ""hushstep-save"", ""version"": 1, ""values"": {""s"": {""string"": ""\\ud800""}}}")]
    [InlineData(Which.Save, @"{""format"": ""hushstep-save"", ""version"": 1, ""values"": {""a\\nb"": {""double"": 1}}}")]
    [InlineData(Which.Save, @"{""format"": ""a\\nb"", ""version"": 1, ""values"": {}}")]
    [InlineData(Which.Prefs, @"t\x94vS\n}")]
    public void Kept_cases_open_the_store(Which which, string printed) => OpensWhatever(which, ByteMutations.FromPrintable(printed));

    /// <summary>A value of each type the save store keeps, with the extremes.</summary>
    private static readonly Gen<object> Value = Gen.OneOf<object>(
        Gen.Int.Select(i => (object)i),
        Gen.Bool.Select(b => (object)b),
        Gen.Float.Select(f => (object)f),
        Gen.OneOf<object>(float.NaN, float.PositiveInfinity, float.NegativeInfinity, -0f, float.Epsilon, float.MaxValue, int.MinValue),
        Gen.String.Select(s => (object)s),
        Gen.OneOf<object>("", "\0", "\"\\", "阶段", "\uFEFF", "\r\n", new string('x', 10_000)));

    /// <summary>
    /// Up to twelve entries with distinct keys, including the empty key and a NUL character, which
    /// a store must keep like other keys.
    /// </summary>
    public static readonly Gen<Dictionary<string, object>> Values =
        Gen.Dictionary(Gen.OneOf(Gen.String, Gen.String.AlphaNumeric, Gen.OneOf("", "\0", "é", "StageIndex")), Value)[0, 12];

    /// <summary>
    /// Sets the values one by one, so the file is rewritten along the way, and then compares them
    /// with what a second store reads from the same file system.
    /// </summary>
    internal static void RoundTrips(Dictionary<string, object> values)
    {
        var fs = new MemoryFileSystem();
        var log = new MemoryLogSink();
        string path = Path.Combine(Dir, StoreSet.SaveFileName);
        var s = new SaveStore(path, log, null, fs);
        foreach (var (k, v) in values)
        {
            // The boxed value's runtime type picks the setter, so a new type added to Value needs
            // a case here and in the switch below, or it would be passed over silently.
            switch (v)
            {
                case int i: s.SetInt(k, i); break;
                case bool b: s.SetBool(k, b); break;
                case float f: s.SetFloat(k, f); break;
                case string t: s.SetString(k, t); break;
            }
        }
        var r = new SaveStore(path, log, null, fs);
        // Checked before the values, so a file the store wrote but cannot read is reported as that
        // and not as a wrong value.
        Assert.Null(r.MovedAsidePath);
        Assert.Empty(log.Lines);
        foreach (var (k, v) in values)
        {
            switch (v)
            {
                // The default is derived from the expected value so that it can never equal it:
                // for 4, ~i is -5. A lost key therefore fails whatever was drawn; the bool and
                // string cases do the same.
                case int i: Assert.Equal(i, r.GetInt(k, ~i)); break;
                case bool b: Assert.Equal(b, r.GetBool(k, !b)); break;
                case float f: Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(r.GetFloat(k, 1.5f))); break;
                case string t: Assert.Equal(t, r.GetString(k, t + "?")); break;
            }
        }
    }

    [Fact]
    public void Fuzz_values_written_by_the_store_read_back_the_same()
    {
        // The type name is printed beside the value because an int 1 and a float 1 look alike as
        // text.
        output.WriteLine(Fuzz.Check("store round trip", Values, RoundTrips, stream: 22, iter: 10_000,
            print: d => string.Join(", ", d.Select(p => $"{System.Text.Json.JsonSerializer.Serialize(p.Key)}: {p.Value} ({p.Value.GetType().Name})"))));
    }
}
