using System.Globalization;
using System.Numerics;
using Hushstep.Platform.Storage;

namespace Hushstep.Game.StageFiles;

/// <summary>What one cell of a floor plan holds.</summary>
public enum CellKind { Empty, Floor, Blocked }

/// <summary>
/// The stage camera's part: following the player in play, or one of the two recorded shots flown for clips of
/// the stage (the swoop down to a high view, and the pull back from it).
/// </summary>
public enum CameraShot { Follow, Swoop, PullBack }

/// <summary>
/// A stage as a designer writes it: a floor plan of characters (one a tile, with the legend in the file), the
/// world origin at the player's start, a camera, and a list of objects, each read by its kind. The file is checked
/// whole once every object is read (<see cref="StageChecks"/>).
/// </summary>
public sealed class StageFile
{
    public const char StartMark = 'P';

    /// <summary>Where the stage camera sits when the file does not say: above and behind the start, looking down.</summary>
    public static readonly Vector3 DefaultCameraOffset = new(0, 11f, -4.5f);
    public const float DefaultCameraPitch = 64f;
    public const float DefaultCameraFieldOfView = 50f;
    /// <summary>No tutorial panel opens before play.</summary>
    public const int NoTutorial = -1;

    // Limits no stage a designer makes comes near; a file beyond one is refused before anything large is made.
    /// <summary>The largest stage file, in bytes (1 MiB).</summary>
    public const int MaxFileBytes = 1 << 20;
    /// <summary>The most rows of a floor plan, and the most characters in one row.</summary>
    public const int MaxRows = 128, MaxColumns = 128;
    /// <summary>The most objects a stage holds.</summary>
    public const int MaxObjects = 512;
    /// <summary>The most characters in the stage's name and in an object's id.</summary>
    public const int MaxNameLength = 64;
    /// <summary>The camera's field of view, in degrees, and its pitch either way.</summary>
    public const float MinCameraFieldOfView = 1f, MaxCameraFieldOfView = 179f, MaxCameraPitch = 90f;
    /// <summary>How far the camera may sit from the player, along each axis.</summary>
    public const float MaxCameraOffset = 100f;

    /// <summary>The top-level field naming the JSON Schema an editor checks the file with; the game reads nothing from it.</summary>
    public const string SchemaField = "$schema";

    public required string Path { get; init; }
    public required string Name { get; init; }
    public required CellKind[,] Cells { get; init; } // [column, row], row 0 the far (top) line
    public required int StartColumn { get; init; }
    public required int StartRow { get; init; }
    public Vector3 CameraOffset { get; init; } = DefaultCameraOffset;
    public float CameraPitch { get; init; } = DefaultCameraPitch;
    public float CameraFieldOfView { get; init; } = DefaultCameraFieldOfView;
    /// <summary>What the stage camera does: follow the player, or fly one of the recorded shots.</summary>
    public CameraShot Shot { get; init; } = CameraShot.Follow;
    public IReadOnlyList<StageObject> Objects { get; init; } = Array.Empty<StageObject>();
    public int TutorialIndex { get; init; } = NoTutorial;
    /// <summary>The device card opened at the start tap instead of a tutorial panel (a name of <see cref="Scenes.DeviceCards"/>), or null.</summary>
    public string? Hint { get; init; }
    /// <summary>The floor is a swamp: footsteps squelch.</summary>
    public bool IsSwamp { get; init; }
    /// <summary>The par time: the game seconds a good clear takes, or null when the stage gives none.</summary>
    public float? Par { get; init; }

    public int Width => Cells.GetLength(0);
    public int Height => Cells.GetLength(1);

    /// <summary>The stage's number from its file name (NN of NN-name.json), or null when the name has none.</summary>
    public int? Number => NumberOf(Path);

    public static int? NumberOf(string path)
    {
        string file = System.IO.Path.GetFileName(path);
        int digits = 0;
        while (digits < file.Length && char.IsAsciiDigit(file[digits])) digits++;
        return digits > 0 && digits <= 6 && digits < file.Length && file[digits] == '-' &&
               int.TryParse(file.AsSpan(0, digits), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n
            : null;
    }

    /// <summary>World position (x, 0, z) of a cell's centre.</summary>
    public Vector3 CellCenter(int column, int row) => new(column - StartColumn, 0, StartRow - row);

    /// <summary>The cell under a world position, or null when it is outside the plan.</summary>
    public (int Column, int Row)? CellAt(Vector3 world)
    {
        // worked out in floats first: a position far outside the plan must not wrap round into it as a whole number
        float c = MathF.Round(world.X) + StartColumn;
        float r = StartRow - MathF.Round(world.Z);
        return c >= 0 && r >= 0 && c < Width && r < Height ? ((int)c, (int)r) : null;
    }

    public CellKind KindAt(Vector3 world) => CellAt(world) is (int c, int r) ? Cells[c, r] : CellKind.Empty;

    /// <summary>The names of the camera's shots as the file writes them, in the order of <see cref="CameraShot"/>.</summary>
    public static readonly IReadOnlyList<string> ShotNames = ["follow", "swoop", "pullBack"];

    /// <summary>The longest par time: an hour of play is more than any stage asks.</summary>
    public const float MaxPar = 3600f;

    /// <summary>Reads a stage file: a regular file of at most <see cref="MaxFileBytes"/>, in UTF-8.</summary>
    public static StageFile Load(string path, StageKinds? kinds = null)
    {
        string text;
        try { text = BoundedFile.ReadAllText(path, MaxFileBytes); }
        catch (BoundedFileException e) { throw new StageFileException(e.Message); }
        return StageFileReader.Parse(text, path, kinds, problems: null)!;
    }

    public static StageFile Parse(string text, string path, StageKinds? kinds = null) =>
        StageFileReader.Parse(text, path, kinds, problems: null)!;

    /// <summary>
    /// Every problem of a stage file, each on one line with its place, for a designer's check: the fields that do
    /// not depend on each other are all read (each object on its own), and the whole-file checks run once every
    /// object could be read. Empty when the game would play the file.
    /// </summary>
    public static IReadOnlyList<string> Problems(string text, string path, StageKinds? kinds = null)
    {
        var problems = new List<string>();
        try { StageFileReader.Parse(text, path, kinds, problems); }
        catch (StageFileException e) { problems.Add(e.Message); }
        return problems;
    }

    /// <summary>The same as <see cref="Load"/>, giving every problem instead of the first (see <see cref="Problems(string, string, StageKinds?)"/>).</summary>
    public static IReadOnlyList<string> ProblemsOfFile(string path, StageKinds? kinds = null)
    {
        string text;
        try { text = BoundedFile.ReadAllText(path, MaxFileBytes); }
        catch (BoundedFileException e) { return [new StageFileException(e.Message).Message]; }
        return Problems(text, path, kinds);
    }
}
