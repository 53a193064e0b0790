using Hushstep.Game.StageFiles;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Scenes;

namespace Hushstep.Game.Scenes;

/// <summary>The scene list: the boot scene, "Lobby", then one scene per stage file in play order.</summary>
public static class GameScenes
{
    public static SceneList Create(IReadOnlyList<StageEntry> stages)
    {
        var list = new SceneList()
            .Add("Boot", BootScene.Build)
            .Add(LobbyScene.Name, LobbyScene.Build);
        foreach (var entry in stages)
        {
            var e = entry;
            list.Add(e.Name, runtime =>
            {
                if (e.Stage is not null)
                {
                    StageScene.Build(runtime, e.Stage);
                    return;
                }
                Log.Write($"Stage not started: {e.Error}");
                StageErrorScreen.Build(e.Error ?? "the stage could not be loaded");
            });
        }
        return list;
    }
}
