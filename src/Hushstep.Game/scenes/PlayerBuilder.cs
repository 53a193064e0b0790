/*
 * Assembles the player as one root object holding the dynamic body, the capsule collider and the
 * behaviour, with the visible shapes grouped under a child. Build makes a new character on each
 * call and hands back its PlayerMove, through which callers reach the rest.
 */
using System.Numerics;
using Hushstep.Game.Player;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;

namespace Hushstep.Game.Scenes;

/// <summary>The player's character: a figure of primitives on a dynamic body, tagged "Player".</summary>
public static class PlayerBuilder
{
    public static readonly Colour Body = new(0.95f, 0.55f, 0.2f);
    public static readonly Colour Skin = new(0.98f, 0.85f, 0.72f);

    public static PlayerMove Build()
    {
        var root = new SceneObject("Player") { Tag = "Player" };
        root.Transform.Position = PlayerMove.StartPosition;
        var body = root.AddComponent<Body>();
        body.Kind = BodyKind.Dynamic;
        var col = root.AddComponent<CapsuleCollider>();
        col.Radius = 0.3f;
        col.Height = 2f;
        // The shapes' offsets are relative to this child, so the figure can move or turn apart
        // from the root's body.
        var figure = new SceneObject("Figure", root.Transform);
        SceneKit.Primitive("Torso", Mesh.Capsule, new Material("Player", Body), new Vector3(0, -0.2f, 0), new Vector3(0.55f, 0.6f, 0.45f), figure.Transform);
        SceneKit.Primitive("Head", Mesh.Sphere, new Material("Skin", Skin), new Vector3(0, 0.6f, 0), new Vector3(0.42f, 0.42f, 0.42f), figure.Transform);
        return root.AddComponent<PlayerMove>();
    }
}
