using Hushstep.Game.GameFlow;
using Hushstep.Platform.Objects;

namespace Hushstep.Game.Scenes;

/// <summary>The start screen's buttons leave with it, at the first tap.</summary>
public sealed class StartButtons : Behaviour
{
    public GameManager? manager;

    protected override void OnFrame()
    {
        if (manager is { StartPanelDone: true }) Object.SetActive(false);
    }
}
