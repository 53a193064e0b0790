using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Hushstep.Platform.Input;
using Hushstep.Platform.Storage;

namespace Hushstep.Desktop.Replays;

/// <summary>What happened in one step of a recorded run, in the order it happened.</summary>
public enum ReplayStepKind
{
    /// <summary>A logic frame of 1/60 s (an ad covering the screen included), with the pointer it read.</summary>
    Logic,
    /// <summary>A frame under the pause menu, with its real seconds and the pointer it read.</summary>
    Held,
    /// <summary>The window took a new size.</summary>
    Screen,
    /// <summary>The window lost its focus (the game was told it was paused).</summary>
    FocusLost,
    /// <summary>The window had its focus back.</summary>
    FocusBack,
    /// <summary>Menu commands from the keys or the gamepad, handed to the next frame (<see cref="ReplayStep.Text"/>:
    /// their names, space between).</summary>
    MenuCommands,
    /// <summary>The key pressed while the key settings waited for one (<see cref="ReplayStep.Text"/>: its name).</summary>
    MenuKey,
}

public readonly record struct ReplayStep(ReplayStepKind Kind, PointerSample Pointer = default, double Seconds = 0, int Width = 0, int Height = 0, string? Text = null);

/// <summary>
/// Everything a run needs to be played again: the stage file (or the whole campaign) with a hash of its text, the
/// seed, the save and preferences the run started from, the screen size, and each step's input. A text file, one
/// step a line, repeats of one logic frame's input written once with a count; its last line counts the logic frames
/// and holds a hash of everything above it, so a file cut short or changed is known.
/// </summary>
public sealed class Replay
{
    public const int Format = 1;
    public const string Magic = "hushstep replay";
    /// <summary>The largest replay read: hours of play.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    public int Seed { get; init; }
    /// <summary>The stage file played on its own, or null for the campaign.</summary>
    public string? StageFile { get; init; }
    /// <summary>SHA-256 of the stage file's bytes (the campaign: of every stage file's, in play order).</summary>
    public required string StageHash { get; init; }
    public byte[]? Save { get; init; }
    public byte[]? Prefs { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public List<ReplayStep> Steps { get; init; } = new();
    /// <summary>A best clear kept to be watched: the stage (by its record number) whose attempt is the one to show.</summary>
    public int? WatchStage { get; init; }
    /// <summary>The logic frame at which that attempt's stage started: what comes before it is played unseen.</summary>
    public long WatchFrom { get; init; }

    public long LogicFrames => Steps.Count(s => s.Kind == ReplayStepKind.Logic);

    /// <summary>The hash of the stage files a run plays: the one file, or every file in play order.</summary>
    public static string HashOf(IEnumerable<string> files)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (string f in files) sha.AppendData(BoundedFile.ReadAllBytes(f, Hushstep.Game.StageFiles.StageFile.MaxFileBytes));
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    public string ToText()
    {
        var s = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        s.Append(c, $"{Magic} {Format}\n");
        s.Append(c, $"seed {Seed}\n");
        s.Append(StageFile is null ? "campaign\n" : $"stage-file {StageFile}\n");
        s.Append(c, $"stage-hash {StageHash}\n");
        s.Append(c, $"save {Bytes(Save)}\n");
        s.Append(c, $"prefs {Bytes(Prefs)}\n");
        s.Append(c, $"screen {Width} {Height}\n");
        if (WatchStage is int watch) s.Append(c, $"watch {watch} {WatchFrom}\n");
        for (int i = 0; i < Steps.Count; i++)
        {
            var step = Steps[i];
            switch (step.Kind)
            {
                case ReplayStepKind.Logic:
                    int n = 1;
                    while (i + n < Steps.Count && Steps[i + n] == step) n++;
                    i += n - 1;
                    s.Append(c, $"L{(n > 1 ? n.ToString(c) : "")} {Pointer(step.Pointer)}\n");
                    break;
                case ReplayStepKind.Held:
                    s.Append(c, $"H {step.Seconds.ToString("R", c)} {Pointer(step.Pointer)}\n");
                    break;
                case ReplayStepKind.Screen:
                    s.Append(c, $"S {step.Width} {step.Height}\n");
                    break;
                case ReplayStepKind.FocusLost:
                    s.Append("F lost\n");
                    break;
                case ReplayStepKind.FocusBack:
                    s.Append("F back\n");
                    break;
                case ReplayStepKind.MenuCommands:
                    s.Append(c, $"M {step.Text}\n");
                    break;
                case ReplayStepKind.MenuKey:
                    s.Append(c, $"K {step.Text}\n");
                    break;
            }
        }
        string hash = Hash(s.ToString());
        s.Append(c, $"end {LogicFrames} {hash}\n");
        return s.ToString();

        static string Bytes(byte[]? b) => b is null ? "-" : Convert.ToBase64String(b);
        static string Pointer(PointerSample p) =>
            string.Create(CultureInfo.InvariantCulture, $"{(p.Pressed ? 'p' : 'u')} {p.TopLeftPosition.X} {p.TopLeftPosition.Y}");
    }

    /// <summary>
    /// Writes the replay as the stores write their files: a temporary file of its own, made new beside it and renamed
    /// over it, so a replay is there whole or not at all, nothing standing at a temporary name is written through, and
    /// two replays kept at once take turns.
    /// </summary>
    public void WriteTo(string path)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(ToText());
        FileRewrite.Replace(path, MaxFileBytes, _ => bytes, createMissing: true);
    }

    private static string Hash(string text)
    {
        // FNV-1a over the UTF-8 text: enough to tell a damaged file from a whole one
        ulong h = 14695981039346656037UL;
        foreach (byte b in Encoding.UTF8.GetBytes(text)) h = (h ^ b) * 1099511628211UL;
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }

    /// <summary>Reads a replay file; throws <see cref="FormatException"/> with one line saying what is wrong and where.</summary>
    public static Replay Load(string path)
    {
        string text;
        try { text = BoundedFile.ReadAllText(path, MaxFileBytes); }
        catch (BoundedFileException e) { throw new FormatException(e.Message); }
        return Parse(text, path);
    }

    public static Replay Parse(string text, string source)
    {
        string[] lines = text.Split('\n');
        int at = 0, offset = 0;
        string Where() => $"{source}:{at}";
        string Next()
        {
            // the empty piece after the last newline is the file's end
            if (at >= lines.Length || (at == lines.Length - 1 && lines[at].Length == 0)) throw new FormatException($"{source}: the replay is cut short (no end line); it cannot be played");
            offset += lines[at].Length + 1;
            return lines[at++];
        }
        string Field(string name)
        {
            string line = Next();
            if (!line.StartsWith(name + " ", StringComparison.Ordinal))
                throw new FormatException($"{Where()}: expected '{name} ...', found '{Shorten(line)}'; the replay is damaged");
            return line[(name.Length + 1)..];
        }

        string first = Next();
        if (!first.StartsWith(Magic + " ", StringComparison.Ordinal))
            throw new FormatException($"{source}: not a replay file (it does not start with '{Magic}')");
        if (!int.TryParse(first[(Magic.Length + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int format))
            throw new FormatException($"{source}: not a replay file (no format number on its first line)");
        if (format != Format)
            throw new FormatException($"{source}: a replay of format {format}, made by {(format < Format ? "an older" : "a newer")} version of the game; this one plays format {Format} only");
        int seed = Int(Field("seed"));
        string stageLine = Next();
        string? stageFile = stageLine == "campaign" ? null
            : stageLine.StartsWith("stage-file ", StringComparison.Ordinal) ? stageLine["stage-file ".Length..]
            : throw new FormatException($"{Where()}: expected 'stage-file <file>' or 'campaign'; the replay is damaged");
        string hash = Field("stage-hash");
        byte[]? save = Bytes(Field("save"));
        byte[]? prefs = Bytes(Field("prefs"));
        string[] screen = Field("screen").Split(' ');
        if (screen.Length != 2) throw new FormatException($"{Where()}: expected 'screen <width> <height>'; the replay is damaged");
        int? watchStage = null;
        long watchFrom = 0;
        if (at < lines.Length && lines[at].StartsWith("watch ", StringComparison.Ordinal))
        {
            string[] w = Field("watch").Split(' ');
            if (w.Length != 2) throw new FormatException($"{Where()}: expected 'watch <stage> <frame>'; the replay is damaged");
            watchStage = Int(w[0]);
            watchFrom = Long(w[1]);
        }
        var replay = new Replay
        {
            Seed = seed, StageFile = stageFile, StageHash = hash, Save = save, Prefs = prefs,
            Width = Side(screen[0]), Height = Side(screen[1]), WatchStage = watchStage, WatchFrom = watchFrom,
        };
        int bodyEnd = 0;
        while (true)
        {
            bodyEnd = offset;
            string line = Next();
            if (line.StartsWith("end ", StringComparison.Ordinal))
            {
                string[] end = line.Split(' ');
                if (end.Length != 3 || Long(end[1]) != replay.LogicFrames || end[2] != Hash(text[..bodyEnd]))
                    throw new FormatException($"{Where()}: the replay's end line does not match what is above it; the replay is damaged");
                break;
            }
            string[] p = line.Split(' ');
            switch (p[0])
            {
                case "S" when p.Length == 3:
                    replay.Steps.Add(new ReplayStep(ReplayStepKind.Screen, Width: Side(p[1]), Height: Side(p[2])));
                    break;
                case "F" when p.Length == 2 && p[1] is "lost" or "back":
                    replay.Steps.Add(new ReplayStep(p[1] == "lost" ? ReplayStepKind.FocusLost : ReplayStepKind.FocusBack));
                    break;
                case "M" when p.Length >= 2:
                    foreach (string name in p.AsSpan(1))
                        if (!Enum.TryParse<Game.Menus.MenuCommand>(name, ignoreCase: false, out _) || !char.IsUpper(name[0]))
                            throw new FormatException($"{Where()}: '{Shorten(name)}' is not a menu command; the replay is damaged");
                    replay.Steps.Add(new ReplayStep(ReplayStepKind.MenuCommands, Text: string.Join(' ', p.AsSpan(1))));
                    break;
                case "K" when p.Length == 2 && p[1].Length is > 0 and <= 32:
                    replay.Steps.Add(new ReplayStep(ReplayStepKind.MenuKey, Text: p[1]));
                    break;
                case "H" when p.Length == 5:
                    double seconds = Double(p[1]);
                    if (seconds < 0) throw new FormatException($"{Where()}: a held frame's seconds are negative; the replay is damaged");
                    replay.Steps.Add(new ReplayStep(ReplayStepKind.Held, Sample(p, 2), seconds));
                    break;
                case ['L', ..] when p.Length == 4:
                    long count = p[0].Length == 1 ? 1 : Long(p[0][1..]);
                    if (count < 1 || replay.Steps.Count + count > 100_000_000) throw new FormatException($"{Where()}: '{Shorten(p[0])}' is not a frame count; the replay is damaged");
                    var step = new ReplayStep(ReplayStepKind.Logic, Sample(p, 1));
                    for (long k = 0; k < count; k++) replay.Steps.Add(step);
                    break;
                default:
                    throw new FormatException($"{Where()}: '{Shorten(line)}' is not a step of a replay; the replay is damaged");
            }
        }
        return replay;

        int Int(string v) => int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i) ? i
            : throw new FormatException($"{Where()}: '{Shorten(v)}' is not a whole number; the replay is damaged");
        long Long(string v) => long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long i) ? i
            : throw new FormatException($"{Where()}: '{Shorten(v)}' is not a count; the replay is damaged");
        int Side(string v) => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int i) && i is >= 1 and <= 16384 ? i
            : throw new FormatException($"{Where()}: '{Shorten(v)}' is not a screen side; the replay is damaged");
        double Double(string v) => double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) ? d
            : throw new FormatException($"{Where()}: '{Shorten(v)}' is not a number; the replay is damaged");
        byte[]? Bytes(string v)
        {
            if (v == "-") return null;
            try { return Convert.FromBase64String(v); }
            catch (FormatException) { throw new FormatException($"{Where()}: the stored file is not base64; the replay is damaged"); }
        }
        PointerSample Sample(string[] p, int i)
        {
            if (p[i] is not ("p" or "u")) throw new FormatException($"{Where()}: '{Shorten(p[i])}' is not p or u; the replay is damaged");
            float x = (float)Double(p[i + 1]), y = (float)Double(p[i + 2]);
            return new PointerSample(p[i] == "p", new Vector2(x, y));
        }
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
