using Hushstep.Platform.Scenes;

namespace Hushstep.Desktop;

/// <summary>The scene list a run plays. Until the game's own scenes exist it is the drawing demo.</summary>
public static class GameScenes
{
    public static SceneList Build(LaunchOptions options)
    {
        _ = options;
        return new SceneList().Add("Demo", DemoScene.Build);
    }
}
