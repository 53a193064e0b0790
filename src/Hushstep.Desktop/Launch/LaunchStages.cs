using Hushstep.Game.StageFiles;

namespace Hushstep.Desktop.Launch;

/// <summary>The stage files a launch plays (the game's scene list is made from them by the game's own GameScenes).</summary>
public static class LaunchStages
{
    /// <summary>
    /// The whole game's stages, from the files beside the program; or, with --stage-file, that one stage played on
    /// its own. A stage file given on the command line that cannot be used stops the launch.
    /// </summary>
    public static (IReadOnlyList<StageEntry> Stages, bool OnItsOwn) Stages(LaunchOptions options)
    {
        if (options.StageFile is string file)
        {
            var entry = StageCatalog.LoadOne(file);
            if (entry.Error is not null) throw new LaunchException("--stage-file: " + entry.Error);
            return (new[] { entry }, true);
        }
        try
        {
            return (StageCatalog.LoadDirectory(StageCatalog.DefaultDirectory), false);
        }
        catch (StageFileException e)
        {
            throw new LaunchException(e.Message);
        }
    }
}
