using System.Text;
using CsCheck;
using Hushstep.Game.StageFiles;
using Hushstep.Game.Tests.Guards;
using Hushstep.Platform.Storage;
using Hushstep.Tests.Shared;
using Xunit.Abstractions;

namespace Hushstep.Game.Tests.StageFiles;

/// <summary>
/// Whatever a stage file holds, reading it either gives a stage or refuses the file with a stage-file message on one
/// line; a stage that is read is built and played for a few seconds through the game as a stage file given on the
/// command line is, with every fault of the game thrown, and the player stays somewhere in the world.
/// </summary>
public sealed class StageFileFuzzTests(ITestOutputHelper output)
{
    private const string Path = "fuzz/01-fuzz.json";

    /// <summary>The game drives class-wide state: one stage is played at a time, however many are read at once.</summary>
    private static readonly object PlayGate = new();

    /// <summary>The shipped stages (copied beside the tests), the corpus the byte-level changes start from.</summary>
    private static readonly (string[] Names, List<byte[]> Bytes) Shipped = LoadShipped();

    private static (string[], List<byte[]>) LoadShipped()
    {
        var files = StageCatalog.FilesIn(System.IO.Path.Combine(AppContext.BaseDirectory, "stages")).Order(StringComparer.Ordinal).ToArray();
        return (files.Select(f => System.IO.Path.GetFileName(f)).ToArray(), files.Select(File.ReadAllBytes).ToList());
    }

    /// <summary>A finger's path for the run: where it presses and where it drags to, in window pixels.</summary>
    public readonly record struct Drag(float X, float Y, float Dx, float Dy, int Hold);

    private static readonly Gen<Drag> Drags = Gen.Select(Gen.Float[0, 540], Gen.Float[0, 960], Gen.Float[-300, 300], Gen.Float[-300, 300], Gen.Int[1, 90],
        (x, y, dx, dy, hold) => new Drag(x, y, dx, dy, hold));

    /// <summary>
    /// Reads the bytes as the game reads a stage file and plays what it reads; fails on anything but a stage or a
    /// refusal of the file.
    /// </summary>
    internal static void ReadsOrRefuses(byte[] bytes, Drag drag) => ReadsOrRefuses(bytes, drag, null);

    private static void ReadsOrRefuses(byte[] bytes, Drag drag, Tally? tally)
    {
        StageFile stage;
        try
        {
            stage = StageFile.Parse(BoundedFile.Decode(bytes, Path), Path);
        }
        catch (BoundedFileException e)
        {
            Assert.DoesNotContain('\n', e.Message);
            tally?.Add(ref tally.NotText);
            return;
        }
        catch (StageFileException e)
        {
            Assert.StartsWith(Path, e.Message);
            Assert.DoesNotContain('\n', e.Message);
            tally?.Refuse(e.Message);
            return;
        }
        lock (PlayGate) Play(stage, drag);
        tally?.Add(ref tally.Played);
    }

    /// <summary>How the cases of a run went, so a generator that stops making playable stages shows.</summary>
    private sealed class Tally
    {
        public int NotText, Refused, Played;
        private readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> _reasons = new();
        public void Add(ref int count) => Interlocked.Increment(ref count);

        public void Refuse(string message)
        {
            Add(ref Refused);
            // the message without the file, the object's id and the numbers: one entry per kind of refusal
            string reason = System.Text.RegularExpressions.Regex.Replace(message[Path.Length..], @"'[^']*'|\d+(\.\d+)?", "_");
            _reasons.AddOrUpdate(reason[..Math.Min(reason.Length, 70)], 1, (_, n) => n + 1);
        }

        public override string ToString() =>
            $"{Played:#,0} played, {Refused:#,0} refused, {NotText:#,0} not UTF-8 text; refused most for:\n" +
            string.Join("\n", _reasons.OrderByDescending(r => r.Value).Take(12).Select(r => $"  {r.Value,6:#,0} {r.Key}"));
    }

    /// <summary>The start tap, a rest, one drag held, a release and a rest: every frame counted, so no run goes on for ever.</summary>
    private static void Play(StageFile stage, Drag drag)
    {
        using var run = StageRun.Start([new StageEntry(Path, stage, null)]);
        var host = run.Host;
        void Check(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                host.Step();
                var at = run.Player.Transform.Position;
                Assert.True(float.IsFinite(at.X) && float.IsFinite(at.Y) && float.IsFinite(at.Z), $"the player stands at {at}");
            }
        }
        Check(30);
        host.PointerDown(drag.X, drag.Y);
        Check(1);
        host.PointerMove(drag.X + drag.Dx, drag.Y - drag.Dy);
        Check(drag.Hold);
        host.PointerUp();
        Check(30);
        Assert.Equal(0, host.Runtime.FaultCount);
    }

    private static string Show(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    private const string Room = "\"floor\": [\"XXXXX\", \"X###X\", \"X###X\", \"X#P#X\", \"X###X\", \"XXXXX\"]";

    /// <summary>Stage files the fuzzing found faults with, cut down to what shows each.</summary>
    [Theory]
    [InlineData("{ \"name\": \"\\ud800\", " + Room + " }")]
    [InlineData("{ \"tutorial\": 6, " + Room + " }")]
    [InlineData("{ \"tutorial\": 100000, " + Room + " }")]
    [InlineData("{ \"objects\": [{ \"id\": \"g\", \"kind\": \"postGuard\", \"at\": [0, 1], \"viewRange\": 1e-45 }], " + Room + " }")]
    [InlineData("{ \"objects\": [{ \"id\": \"g\", \"kind\": \"turningGuard\", \"at\": [0, 1], \"viewAngle\": 1e-45 }], " + Room + " }")]
    [InlineData("{ \"objects\": [{ \"id\": \"g\", \"kind\": \"turningGuard\", \"at\": [0, -1e-45] }], " + Room + " }")]
    public void Kept_cases_are_played_or_refused(string json) => ReadsOrRefuses(Encoding.UTF8.GetBytes(json), new Drag(270, 700, 0, 120, 60));

    [Fact]
    public void The_generator_makes_stages_that_read_with_every_kind_and_its_links()
    {
        // so that the fuzzing plays every kind, linked pairs among them, and not only refusals
        var read = new HashSet<string>(StringComparer.Ordinal);
        StageGen.Any.Sample(text =>
        {
            try
            {
                foreach (var o in StageFile.Parse(text, Path).Objects) read.Add(o.KindName);
            }
            catch (StageFileException) { }
        }, iter: 3000, seed: "0000000000001");
        Assert.Empty(StageKinds.Game.Names.Except(read));
    }

    [Fact]
    public void Fuzz_a_generated_stage_file_is_played_or_refused()
    {
        var gen = Gen.Select(StageGen.Any, Drags);
        var tally = new Tally();
        try
        {
            output.WriteLine(Fuzz.Check("generated stage", gen, c => ReadsOrRefuses(Encoding.UTF8.GetBytes(c.Item1), c.Item2, tally), stream: 41, iter: 6000,
                print: c => $"{c.Item2}\n{c.Item1}"));
        }
        finally { output.WriteLine(tally.ToString()); }
    }

    [Fact]
    public void Fuzz_a_shipped_stage_with_its_bytes_changed_is_played_or_refused()
    {
        var gen = Gen.Select(ByteMutations.Of(Shipped.Bytes), Drags);
        var tally = new Tally();
        try
        {
            output.WriteLine(Fuzz.Check("changed stage", gen, c => ReadsOrRefuses(c.Item1.Bytes, c.Item2, tally), stream: 42, iter: 6000,
                print: c => $"{c.Item2}\n{c.Item1.Describe(Shipped.Names)}"));
        }
        finally { output.WriteLine(tally.ToString()); }
    }
}
