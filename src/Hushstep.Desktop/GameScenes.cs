using Hushstep.Game.GameFlow;
using Hushstep.Game.Scenes;
using Hushstep.Platform.Scenes;
using GameSceneList = Hushstep.Game.Scenes.GameScenes;

namespace Hushstep.Desktop;

/// <summary>The scene list a run plays and the scene it starts in.</summary>
public static class GameScenes
{
    /// <summary>
    /// The whole game from the boot scene, with the stage files beside the program; or, with --stage-file, that one
    /// stage started on its own. A stage file given on the command line that cannot be used stops the launch.
    /// </summary>
    public static (SceneList Scenes, int FirstScene) Build(LaunchOptions options)
    {
        if (options.StageFile is string file)
        {
            var entry = StageCatalog.LoadOne(file);
            if (entry.Error is not null) throw new LaunchException("--stage-file: " + entry.Error);
            return (GameSceneList.Create(new[] { entry }), DataManager.FirstStageScene);
        }
        try
        {
            return (GameSceneList.Create(StageCatalog.LoadDirectory(StageCatalog.DefaultDirectory)), 0);
        }
        catch (StageFileException e)
        {
            throw new LaunchException(e.Message);
        }
    }
}
