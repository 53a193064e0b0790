using Hushstep.Platform.Objects;

namespace Hushstep.Game.GameFlow;

/// <summary>Marks a stage as having a tutorial panel to open at the tap to start.</summary>
public sealed class TutoManager : Behaviour
{
    public int tuto_index;

    protected override void OnFirstFrame()
    {
        GameManager.instace!.isTuto = true;
        GameManager.instace.tutoIndex = tuto_index;
    }
}
