using System.Text;
using System.Text.Json;
using CsCheck;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Services;
using Hushstep.Platform.Tests.Storage;
using Hushstep.Tests.Shared;
using Xunit.Abstractions;

namespace Hushstep.Platform.Tests.Services;

/// <summary>
/// Whatever bytes the remote-settings file holds, a fetch ends without a fault and its update comes on the main
/// loop: a JSON object gives its true/false members as flags (the rest are left out), anything else keeps the flags
/// as they were.
/// </summary>
public sealed class FileRemoteSettingsFuzzTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    private static readonly IReadOnlyList<byte[]> Corpus =
    [
        """{ "EasyControl": true, "AD3": false }"""u8.ToArray(),
        """{"EasyControl": true, "AD3": false, "interval": 30, "name": "x", "nested": {"a": [1, 2]}}"""u8.ToArray(),
        "\uFEFF{\"TestStage\": false}"u8.ToArray(),
    ];

    private static readonly Gen<string> Member = Gen.Select(
        Gen.OneOf(Gen.String.AlphaNumeric.Select(k => JsonSerializer.Serialize(k)),
            Gen.OneOf("\"EasyControl\"", "\"AD3\"", "\"\"", "\"\\u0000\"", "\"\\ud800\"", "\"a\\nb\"", "\"EasyControl\"")),
        Gen.OneOf("true", "false", "null", "0", "1e39", "\"true\"", "[]", "{}", "[[[[[[[[[[]]]]]]]]]]"),
        (k, v) => $"{k}: {v}");

    public static readonly Gen<(byte[] Bytes, string What)> AnyFile = Gen.OneOf(
        ByteMutations.Of(Corpus).Select(m => (m.Bytes, m.Describe(["flags", "mixed", "with a BOM"]))),
        Gen.Byte.Array[0, 120].Select(b => (b, ByteMutations.Printable(b))),
        Member.Array[0, 8].Select(ms => "{" + string.Join(", ", ms) + "}").Select(j => (Encoding.UTF8.GetBytes(j), j)),
        Gen.OneOf("[true]", "true", "\"x\"", "", " ", new string('[', 100_000)).Select(j => (Encoding.UTF8.GetBytes(j), j)));

    internal static void FetchesWhatever(byte[] bytes)
    {
        using var dir = new TempDir();
        string path = dir.File("remote-settings.json");
        File.WriteAllBytes(path, bytes);
        var host = new HeadlessHost();
        var remote = new FileRemoteSettings(path, host.Runtime, host.Log);
        int updates = 0;
        remote.Updated += () => updates++;

        Assert.True(remote.Fetch().Wait(Bound), "the fetch did not end");
        host.Step();
        Assert.Equal(1, updates);
        foreach (var line in host.Log.Lines) Assert.DoesNotContain('\n', line);

        // the flags are the file's true/false members when it is a JSON object of them, else the defaults
        Dictionary<string, bool>? expected = Flags(bytes);
        if (expected is null)
        {
            Assert.True(remote.GetBool("EasyControl", true) && !remote.GetBool("EasyControl", false));
            return;
        }
        foreach (var (k, v) in expected)
        {
            Assert.Equal(v, remote.GetBool(k, !v));
        }
    }

    /// <summary>What the file holds as flags, read on its own here; null when it is no JSON object of UTF-8 text.</summary>
    private static Dictionary<string, bool>? Flags(byte[] bytes)
    {
        // a file that is not UTF-8 text throughout is refused whole: the flags keep their defaults
        try { _ = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (System.Text.DecoderFallbackException) { return null; }
        try
        {
            // a leading byte-order mark is read past, as the reader does
            ReadOnlyMemory<byte> text = bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsMemory(3) : bytes;
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var flags = new Dictionary<string, bool>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) continue;
                // a name that is not text (an escaped lone surrogate) is left out; the other flags still count
                string name;
                try { name = p.Name; }
                catch (InvalidOperationException) { continue; }
                flags[name] = p.Value.GetBoolean();
            }
            return flags;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Files the fuzzing found faults with, as it prints them (\xNN a byte, \\ a backslash, \n a newline).</summary>
    [Theory]
    [InlineData(@"{""\\ud800"": 1e39}")]
    [InlineData(@"{""\xFF"": true}")]
    [InlineData(@"\xEF\xBB\xBF{ ""EasyControl"": true, ""AD3"": false }")] // a byte-order mark before the flags
    [InlineData(@"{""a\\nb"": ""true""}")]
    public void Kept_cases_keep_or_set_the_flags(string printed) => FetchesWhatever(ByteMutations.FromPrintable(printed));

    [Fact]
    public void Fuzz_any_bytes_in_the_remote_settings_file_keep_or_set_the_flags_and_the_update_still_comes()
    {
        output.WriteLine(Fuzz.Check("remote settings", AnyFile, f => FetchesWhatever(f.Bytes), stream: 31, iter: 3000,
            print: f => f.What));
    }
}
