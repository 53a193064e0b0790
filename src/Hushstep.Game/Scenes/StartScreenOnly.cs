using Hushstep.Game.GameFlow;
using Hushstep.Platform.Objects;

namespace Hushstep.Game.Scenes;

/// <summary>Puts its object away once the stage's start screen has been tapped away.</summary>
public sealed class StartScreenOnly : Behaviour
{
    protected override void OnFrame()
    {
        if (GameManager.instace is { StartPanelDone: true }) Object.SetActive(false);
    }
}
