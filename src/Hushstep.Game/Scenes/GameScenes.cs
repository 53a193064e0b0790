using Hushstep.Game.StageFiles;
using Hushstep.Platform;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Scenes;

namespace Hushstep.Game.Scenes;

/// <summary>The scene list: the boot scene, "Lobby", then one scene per stage file in play order.</summary>
public static class GameScenes
{
    /// <summary>The stage files of the run's scene list, in play order (the stage select lists them).</summary>
    public static IReadOnlyList<StageEntry> Stages => RunState.Current.Stages;

    /// <summary>The scene list of <paramref name="stages"/>; the run that plays it keeps them as its <see cref="Stages"/>.</summary>
    public static SceneList Create(IReadOnlyList<StageEntry> stages)
    {
        var list = new SceneList()
            .Add("Boot", BootScene.Build)
            .Add(LobbyScene.Name, LobbyScene.Build);
        for (int i = 0; i < stages.Count; i++)
        {
            int index = i;
            list.Add(stages[i].Name, runtime =>
            {
                // the entry as it is when the scene is built: a stage file read again replaces it in the list
                var e = stages[index];
                string? error = e.Error;
                if (e.Stage is not null && TryBuild(runtime, e.Stage, out error)) return;
                runtime.Log.Write($"Stage not started: {error}");
                StageErrorScreen.Build(error ?? "the stage could not be loaded");
            });
        }
        return list;
    }

    /// <summary>
    /// Builds a stage scene; should the build fail, what it had made is taken down again and the failure becomes the
    /// message of the stage's error screen. Under the tests' fault policy the failure is thrown instead.
    /// </summary>
    private static bool TryBuild(Runtime runtime, StageFile stage, out string? error)
    {
        var before = new HashSet<SceneObject>(runtime.Objects);
        try
        {
            StageScene.Build(runtime, stage);
            error = null;
            return true;
        }
        catch (Exception e) when (runtime.FaultPolicy == FaultPolicy.Log)
        {
            foreach (var o in runtime.Objects.ToArray())
                if (!before.Contains(o) && !o.IsDestroyed && o.Transform.Parent is null) runtime.DestroyImmediate(o);
            error = StageCatalog.InternalFault(stage.Path, "building", e);
            return false;
        }
    }
}
