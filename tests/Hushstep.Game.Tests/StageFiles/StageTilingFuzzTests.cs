/*
 * Fuzzes the two stage tiling steps with generated stage texts and with altered bytes of the
 * stages found in the output folder. The test hands every input to TilesOrRefuses, which runs Tile
 * and Untile on it separately through StepOrRefuse. A refusal ends that step's checks, while a
 * result must parse as a stage and be left unchanged by the same step run again. One Tally
 * collects the outcomes across both fuzz runs.
 */
using System.Text;
using CsCheck;
using Hushstep.Game.StageFiles;
using Hushstep.Platform.Storage;
using Hushstep.Tests.Shared;
using Xunit.Abstractions;

namespace Hushstep.Game.Tests.StageFiles;

/// <summary>
/// Whatever file `stage tile` and `stage untile` are given, they refuse it on one line naming the file, or give a
/// file the game reads; tiling what was tiled changes nothing.
/// </summary>
public sealed class StageTilingFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Hides System.IO.Path inside this class, which is why the file helpers are called by their
    /// full name.
    /// </summary>
    private const string Path = "fuzz/01-fuzz.json";

    /// <summary>
    /// Names[i] belongs to Bytes[i]: both come from the one sorted array, so a changed stage can be
    /// described by its file name.
    /// </summary>
    private static readonly (string[] Names, List<byte[]> Bytes) Shipped = LoadShipped();

    private static (string[], List<byte[]>) LoadShipped()
    {
        var files = StageCatalog.FilesIn(System.IO.Path.Combine(AppContext.BaseDirectory, "stages")).Order(StringComparer.Ordinal).ToArray();
        return (files.Select(f => System.IO.Path.GetFileName(f)).ToArray(), files.Select(File.ReadAllBytes).ToList());
    }

    private sealed class Tally
    {
        public int Refused, Tiled, Untiled;
        public override string ToString() => $"{Tiled:#,0} tiled, {Untiled:#,0} untiled, {Refused:#,0} refusals";
    }

    /// <summary>
    /// Returns null for a refusal. Only the two file exceptions count as one; anything else a step
    /// throws escapes and fails the case.
    /// </summary>
    private static StageTiling.Result? StepOrRefuse(Func<byte[], string, StageKinds?, StageTiling.Result> step, byte[] bytes, Tally? tally)
    {
        try { return step(bytes, Path, null); }
        catch (Exception e) when (e is StageFileException or BoundedFileException)
        {
            Assert.StartsWith(Path, e.Message);
            Assert.DoesNotContain('\n', e.Message);
            if (tally is not null) Interlocked.Increment(ref tally.Refused);
            return null;
        }
    }

    private static void TilesOrRefuses(byte[] bytes, Tally? tally)
    {
        if (StepOrRefuse(StageTiling.Tile, bytes, tally) is { } tiled)
        {
            // what the tool writes, the game reads
            StageFile.Parse(BoundedFile.Decode(tiled.File, Path), Path);
            // Called directly, not through StepOrRefuse, so refusing its own output fails the case
            // instead of counting as a refusal.
            var again = StageTiling.Tile(tiled.File, Path);
            Assert.Equal(0, again.Changed);
            Assert.Equal(tiled.File, again.File);
            if (tally is not null) Interlocked.Increment(ref tally.Tiled);
        }
        if (StepOrRefuse(StageTiling.Untile, bytes, tally) is { } untiled)
        {
            StageFile.Parse(BoundedFile.Decode(untiled.File, Path), Path);
            Assert.Equal(0, StageTiling.Untile(untiled.File, Path).Changed);
            if (tally is not null) Interlocked.Increment(ref tally.Untiled);
        }
    }

    [Fact]
    public void Fuzz_a_stage_file_given_to_the_tiling_tools_is_rewritten_readable_or_refused()
    {
        var tally = new Tally();
        // The finally prints the tally even when a check fails.
        try
        {
            output.WriteLine(Fuzz.Check("tiled generated stage", StageGen.Any, s => TilesOrRefuses(Encoding.UTF8.GetBytes(s), tally), stream: 71, iter: 3000,
                print: s => s));
            output.WriteLine(Fuzz.Check("tiled changed stage", ByteMutations.Of(Shipped.Bytes), m => TilesOrRefuses(m.Bytes, tally), stream: 72, iter: 3000,
                print: m => m.Describe(Shipped.Names)));
        }
        finally { output.WriteLine(tally.ToString()); }
    }
}
