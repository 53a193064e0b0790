using System.Numerics;
using Hushstep.Platform.Physics;

namespace Hushstep.Game.Player;

/// <summary>Finds the player behind a collider that touched a trigger.</summary>
public static class PlayerBody
{
    /// <summary>The tag of the player's body, the one every trigger of the stage looks for.</summary>
    public const string Tag = "Player";

    public static PlayerMove? Of(Collider c)
    {
        if (!c.CompareTag(Tag)) return null;
        return c.GetComponent<PlayerMove>() ?? c.AttachedBody?.GetComponent<PlayerMove>();
    }

    /// <summary>The world position of the body the collider moves with.</summary>
    public static Vector3 PositionOf(Collider c) => (c.AttachedBody?.Transform ?? c.Transform).Position;
}
