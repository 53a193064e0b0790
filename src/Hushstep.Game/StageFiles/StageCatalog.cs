namespace Hushstep.Game.StageFiles;

/// <summary>One stage file of the list: loaded, or the reason it could not be.</summary>
public sealed record StageEntry(string Path, StageFile? Stage, string? Error)
{
    public string Name => Stage?.Name ?? System.IO.Path.GetFileNameWithoutExtension(Path);
}

/// <summary>Finds the stage files of a folder in play order (by file name: NN-name.json) and loads each.</summary>
public static class StageCatalog
{
    public static List<StageEntry> LoadDirectory(string directory)
    {
        if (!Directory.Exists(directory))
            throw new StageFileException($"{directory}: no such folder of stage files");
        var files = Directory.GetFiles(directory, "*.json").OrderBy(f => System.IO.Path.GetFileName(f), StringComparer.Ordinal).ToList();
        if (files.Count == 0) throw new StageFileException($"{directory}: holds no stage files (*.json)");
        return files.Select(LoadOne).ToList();
    }

    public static StageEntry LoadOne(string path)
    {
        try { return new StageEntry(path, StageFile.Load(path), null); }
        catch (StageFileException e) { return new StageEntry(path, null, e.Message); }
    }

    /// <summary>The stages folder beside the running program.</summary>
    public static string DefaultDirectory => System.IO.Path.Combine(AppContext.BaseDirectory, "stages");
}
