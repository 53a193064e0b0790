using Hushstep.Platform.Objects;

namespace Hushstep.Game.Player;

/// <summary>The player. Registers itself per stage; the joystick and movement come with the player's own work.</summary>
public sealed class PlayerMove : Behaviour
{
    public static PlayerMove? instance;

    /// <summary>Where the player stands at the start of every stage: the origin of the floor plan, resting at height 1.</summary>
    public static readonly System.Numerics.Vector3 StartPosition = new(0, 1, 0);

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Puts the player back at the stage's start.</summary>
    public void ReStart() => Transform.Position = StartPosition;
}
