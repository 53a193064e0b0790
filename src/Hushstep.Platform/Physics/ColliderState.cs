using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AeBody = nkast.Aether.Physics2D.Dynamics.Body;
using AeTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Hushstep.Platform.Physics;

/// <summary>Which tree of the trigger pass holds a solid collider: those that move (with a body) or the walls.</summary>
internal enum TriggerTree : byte { None, Moving, Walls }

/// <summary>What the physics world keeps for one collider: its registration, its host body, its fixtures and footprint.</summary>
internal sealed class ColliderState
{
    /// <summary>Above 0 while the collider takes part; a new number for every enable, so that stale contacts never match.</summary>
    public int Serial;
    public int Index;
    /// <summary>The body the collider moves with, as the last sync found it.</summary>
    public Body? Body;
    /// <summary>The library body carrying the fixtures: the body's, a static one of its own, or none (a trigger without a body).</summary>
    public AeBody? Host;
    public bool OwnsHost;
    /// <summary>Whether the fixtures and footprint were built as a trigger (the flag may change between syncs).</summary>
    public bool AsTrigger;
    public readonly List<Fixture> Fixtures = new(3);
    public readonly PlaneOutline Outline = new();
    /// <summary>
    /// The fixtures last taken off the host, kept with the outline they were made from: a collider switched off
    /// and on again (the player climbing out of a hole) gets them back rather than new ones.
    /// </summary>
    public readonly List<Fixture> Spare = new(3);
    public readonly PlaneOutline SpareOutline = new();
    /// <summary>A static library body made ahead, never yet in the world, for a trigger that will turn into a wall.</summary>
    public AeBody? ReadyHost;
    /// <summary>The frame of a trigger without a body (it has no library body to carry it).</summary>
    public AeTransform OwnFrame;
    public TransformWatch Watch;
    public int BodyEpoch = -1;
    public PlanePose Relative = PlanePose.Identity;
    public Vector3 Scale;
    public bool Dirty = true;
    public bool Built;
    /// <summary>Marks of the last query and the last world refresh, to visit a collider once per query.</summary>
    public int QueryMark;
    public int WorldMark;
    public bool WarnedNotFinite;
    /// <summary>Moves on whenever the sync changed the collider (its host, pose or shape).</summary>
    public int Changes;
    /// <summary>The trigger pass's own broad phase: which of its trees holds the collider, under which proxy, as of which change.</summary>
    public TriggerTree Tree;
    public int Proxy = -1;
    public int TreeChanges = -1;

    public AeTransform Frame => Host is null ? OwnFrame : Host.GetTransform();
}
