using Hushstep.Platform.Objects;

namespace Hushstep.Game.Player;

/// <summary>The player. Registers itself per stage; the joystick and movement come with the player's own work.</summary>
public sealed class PlayerMove : Behaviour
{
    public static PlayerMove? instance;

    /// <summary>Where the player stands at the start of every stage: the origin of the floor plan, resting at height 1.</summary>
    public static readonly System.Numerics.Vector3 StartPosition = new(0, 1, 0);

    // Stand-ins until the player's own work lands: only what the guards, the noise and the goal read or call.
    public bool isRun;
    public bool isHide;
    public SceneObject? walkStepWaveL, walkStepWaveR, runStepWaveL, runStepWaveR;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Puts the player back at the stage's start.</summary>
    public void ReStart() => Transform.Position = StartPosition;

    /// <summary>Caught by <paramref name="_enemy"/>: stand-in, the player only stops.</summary>
    public void GotCatch(SceneObject _enemy)
    {
        _ = _enemy;
        Enabled = false;
    }

    /// <summary>Reached the goal: stand-in, the player only stops.</summary>
    public void Goal(SceneObject goalObj)
    {
        _ = goalObj;
        Enabled = false;
    }
}
