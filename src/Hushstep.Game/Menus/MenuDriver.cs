using Hushstep.Game.GameFlow;
using Hushstep.Platform.Objects;

namespace Hushstep.Game.Menus;

/// <summary>
/// Hands the frame's menu commands to the menu on top, first thing in the frame's step; going back with no menu open
/// opens the pause menu (the stage's Esc). Lives for the whole run beside the progress.
/// </summary>
public sealed class MenuDriver : Behaviour
{
    public static MenuDriver? instance { get => RunState.Current.MenuDriver; set => RunState.Current.MenuDriver = value; }

    protected override void OnCreate()
    {
        // a stage scene's copy goes with its copy of the progress object; until then it leaves the commands alone
        if (instance is null || instance.IsDestroyed) instance = this;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnFrame()
    {
        if (instance == this) Deliver();
    }

    /// <summary>Runs every command waiting, each on the menu on top when it comes.</summary>
    public static void Deliver()
    {
        while (MenuInput.TryTake(out var command))
        {
            if (Menu.Top is { } top) top.Handle(command);
            else if (command == MenuCommand.Back) PauseMenu.instance?.Open();
        }
    }
}
