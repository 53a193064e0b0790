using System.Numerics;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Menus;
using Hushstep.Game.StageFiles;
using Hushstep.Platform.Objects;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Tests.Menus;

/// <summary>A stage of a plain room, its start screen tapped away, driven by menu commands as the keys would drive it.</summary>
internal static class MenuStage
{
    private const string Room = "\"floor\": [\"XXXXXXX\", \"X#####X\", \"X#####X\", \"X##P##X\", \"X#####X\", \"XXXXXXX\"]";

    public static GameRun Start(string? dataDir = null, int stages = 1, Action<Platform.Storage.StoreSet>? before = null, bool tapped = true)
    {
        var list = new List<StageEntry>();
        for (int i = 0; i < stages; i++)
        {
            string path = $"test/{i + 1:00}-room.json";
            list.Add(new StageEntry(path, StageFile.Parse($$"""{ "name": "room {{i + 1}}", "par": {{10 + i}}, {{Room}} }""", path), null));
        }
        var run = GameRun.Start(firstScene: 1, stages: list, dataDir: dataDir, before: before);
        run.Host.StepUntil(() => run.Runtime.ActiveScene.BuildIndex >= DataManager.FirstStageScene, 2000);
        run.Host.Step();
        if (tapped)
        {
            Tap(run, new Vector2(run.Runtime.ScreenWidth / 2f, run.Runtime.ScreenHeight / 2f));
            run.Host.StepSeconds(1.1);
        }
        return run;
    }

    /// <summary>Posts the commands, one a frame, as key presses come.</summary>
    public static void Press(GameRun run, params MenuCommand[] commands)
    {
        foreach (var c in commands)
        {
            MenuInput.Post(c);
            run.Host.Step();
        }
    }

    public static void Tap(GameRun run, Vector2 p)
    {
        run.Host.PointerDown(p.X, run.Runtime.ScreenHeight - p.Y);
        run.Host.Step();
        run.Host.PointerUp();
        run.Host.Step();
    }

    public static void Tap(GameRun run, SceneObject o) => Tap(run, o.GetComponent<UiRect>()!.Rect.Center);

    public static SceneObject Named(GameRun run, string name) => run.Runtime.Objects.Single(o => o.Name == name && !o.IsDestroyed);

    public static string? FocusedName => Menu.Top?.Focused?.Name;

    /// <summary>Moves the focus of the menu on top down to the item named, failing if it never comes.</summary>
    public static void FocusOn(GameRun run, string name)
    {
        for (int i = 0; i < 40 && FocusedName != name; i++) Press(run, MenuCommand.Next);
        Assert.Equal(name, FocusedName);
    }
}
