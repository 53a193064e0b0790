namespace Hushstep.Game.StageFiles;

/// <summary>One stage file of the list: loaded, or the reason it could not be.</summary>
public sealed record StageEntry(string Path, StageFile? Stage, string? Error)
{
    public string Name => Stage?.Name ?? System.IO.Path.GetFileNameWithoutExtension(Path);
}

/// <summary>Finds the stage files of a folder in play order (by file name: NN-name.json) and loads each.</summary>
public static class StageCatalog
{
    public static List<StageEntry> LoadDirectory(string directory, StageKinds? kinds = null)
    {
        if (!Directory.Exists(directory))
            throw new StageFileException($"{directory}: no such folder of stage files");
        string[] found;
        try { found = FilesIn(directory); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StageFileException($"{directory}: the folder of stage files cannot be read: {e.Message}");
        }
        var files = found.OrderBy(f => System.IO.Path.GetFileName(f), StringComparer.Ordinal).ToList();
        if (files.Count == 0) throw new StageFileException($"{directory}: holds no stage files (*.json)");
        return files.Select(f => LoadOne(f, kinds)).ToList();
    }

    /// <summary>
    /// One stage file, or why it cannot be played. A refusal of the loader says what is wrong in the file; any other
    /// failure is the game's own fault, and it too stays with this one stage instead of stopping the game.
    /// </summary>
    public static StageEntry LoadOne(string path, StageKinds? kinds = null)
    {
        try { return new StageEntry(path, StageFile.Load(path, kinds), null); }
        catch (StageFileException e) { return new StageEntry(path, null, e.Message); }
        catch (Exception e) { return new StageEntry(path, null, InternalFault(path, "reading", e)); }
    }

    /// <summary>The message of a failure that is not the file's fault, for the stage's error screen and the log.</summary>
    public static string InternalFault(string path, string doing, Exception e) =>
        new StageFileException($"{path}: the game failed {doing} this stage ({e.GetType().Name}: {e.Message})").Message;

    /// <summary>The file name of the JSON Schema shipped beside the stage files (not a stage).</summary>
    public const string SchemaFileName = "stage.schema.json";

    /// <summary>The stage files of a folder (its *.json but the schema), in no particular order.</summary>
    public static string[] FilesIn(string directory) =>
        Directory.GetFiles(directory, "*.json").Where(f => System.IO.Path.GetFileName(f) != SchemaFileName).ToArray();

    /// <summary>The stages folder beside the running program.</summary>
    public static string DefaultDirectory => System.IO.Path.Combine(AppContext.BaseDirectory, "stages");
}
