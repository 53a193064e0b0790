using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Hushstep.Platform.Storage;

namespace Hushstep.Platform.Hosting;

/// <summary>How a stage attempt ended, as the run report spells it.</summary>
public enum AttemptOutcome { Cleared, Caught, Skipped, Unfinished }

/// <summary>
/// One stage scene that started: its stage (from 1), how it ended, its game seconds, and where the player stood
/// when it ended (null when there was no player).
/// </summary>
public readonly record struct StageAttempt(int Stage, AttemptOutcome Outcome, double Seconds, Vector3? Player = null);

/// <summary>
/// What a run did, for the JSON report a host writes when the run ends: the seed, the frames, every stage attempt,
/// the saved stage number and the player's position. The host sets the seed and frames; the game feeds the rest
/// through <see cref="For"/>.
/// </summary>
public sealed class RunReport
{
    private static readonly ConditionalWeakTable<Runtime, RunReport> Reports = new();
    private readonly List<StageAttempt> _attempts = new();

    /// <summary>The report of a runtime's run, made on first use.</summary>
    public static RunReport For(Runtime runtime) => Reports.GetValue(runtime, static _ => new RunReport());

    public long Seed { get; set; }
    public long Frames { get; set; }
    public IReadOnlyList<StageAttempt> Attempts => _attempts;
    /// <summary>The saved stage number at the end, or null when nothing was saved.</summary>
    public int? StageIndex { get; set; }
    /// <summary>The player's world position at the end, or null when no player exists.</summary>
    public Vector3? Player { get; set; }

    public void AddAttempt(int stage, AttemptOutcome outcome, double seconds, Vector3? player = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(stage, 1);
        _attempts.Add(new StageAttempt(stage, outcome, seconds, player));
    }

    /// <summary>The report as UTF-8 JSON, keys in the order the format lists them.</summary>
    public byte[] ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("seed", Seed);
            w.WriteNumber("frames", Frames);
            w.WriteStartArray("attempts");
            foreach (var a in _attempts)
            {
                w.WriteStartObject();
                w.WriteNumber("stage", a.Stage);
                w.WriteString("outcome", OutcomeName(a.Outcome));
                w.WriteNumber("seconds", Math.Round(a.Seconds, 4));
                WritePosition(w, "player", a.Player);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            if (StageIndex is int s) w.WriteNumber("stageIndex", s);
            else w.WriteNull("stageIndex");
            WritePosition(w, "player", Player);
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    private static void WritePosition(Utf8JsonWriter w, string name, Vector3? position)
    {
        if (position is not Vector3 p)
        {
            w.WriteNull(name);
            return;
        }
        w.WriteStartArray(name);
        w.WriteNumberValue(p.X);
        w.WriteNumberValue(p.Y);
        w.WriteNumberValue(p.Z);
        w.WriteEndArray();
    }

    /// <summary>
    /// Writes the report; a half-written file never replaces a good one. Only a regular file or a new name is
    /// written: a link, a folder or a device at <paramref name="path"/> is refused with an <see cref="IOException"/>
    /// (the rename would put a plain file in its place), and the temporary file is made new, never opened through a
    /// link left in its place.
    /// </summary>
    public void WriteTo(string path)
    {
        RefuseAnythingButAFile(path);
        string temp = path + ".tmp";
        switch (FileKinds.Of(temp, followLinks: false))
        {
            case FileKind.Missing: break;
            // a leftover of a run that stopped half-way, or a link: remove the name only, never what a link points at
            case FileKind.Regular or FileKind.SymbolicLink: File.Delete(temp); break;
            default: throw new IOException($"{temp} is in the way of the report and is not a regular file");
        }
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(ToJson());
                stream.Flush(flushToDisk: true);
            }
            RefuseAnythingButAFile(path);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            if (FileKinds.Of(temp, followLinks: false) == FileKind.Regular) File.Delete(temp);
            throw;
        }
    }

    private static void RefuseAnythingButAFile(string path)
    {
        FileKind kind = FileKinds.Of(path, followLinks: false);
        if (kind is not (FileKind.Missing or FileKind.Regular))
            throw new IOException(kind switch
            {
                FileKind.SymbolicLink => $"{path} is a symbolic link; the report is written only to a file itself",
                FileKind.Directory => $"{path} is a directory, not a file",
                _ => $"{path} is not a regular file (a pipe, socket or device)",
            });
    }

    public static string OutcomeName(AttemptOutcome outcome) => outcome switch
    {
        AttemptOutcome.Cleared => "cleared",
        AttemptOutcome.Caught => "caught",
        AttemptOutcome.Skipped => "skipped",
        _ => "unfinished",
    };
}
