using System.Numerics;
using Hushstep.Game.StageFiles;

namespace Hushstep.Game.Guards;

/// <summary>The four guard kinds as a stage file names them.</summary>
public enum GuardKind { Patrol, Post, Turning, Sleeping }

/// <summary>One guard of a stage file, read and checked.</summary>
public sealed record GuardConfig(GuardKind Kind, Vector3 At, float Facing, float Speed, IReadOnlyList<Vector3> Route,
    int RotateSpeed, float ViewRange, float ViewAngle, float CatchRadius)
{
    public const float DefaultSpeed = 1f;
    public const float DefaultSleeperSpeed = 1.3f;
    public const float MaxSpeed = 10f;
    public const int DefaultRotateSpeed = 1;
    public const int MaxRotateSpeed = 20;
    public const float DefaultViewRange = 4.5f;
    /// <summary>The shortest cone a guard may have: shorter than half a tile it would see nothing but its own feet.</summary>
    public const float MinViewRange = 0.5f;
    public const float DefaultViewAngle = 70f;
    /// <summary>The narrowest cone in degrees: a narrower one is a line, with no floor inside it.</summary>
    public const float MinViewAngle = 5f;
    public const float MaxViewAngle = 180f;
    public const float DefaultCatchRadius = 0.75f;
    public const float MaxCatchRadius = 3f;

    /// <summary>Reads a guard's fields; a wrong or missing one fails naming the object and the field.</summary>
    public static GuardConfig Read(GuardKind kind, ObjectFields o)
    {
        var route = new List<Vector3>();
        if (kind == GuardKind.Patrol)
        {
            route = o.Points("route");
            if (route.Count == 0) throw o.Fail("route", "a patrolling guard needs at least one patrol point");
        }
        else if (o.Has("route"))
        {
            throw o.Fail("route", "only a patrolGuard walks a route");
        }
        if (kind != GuardKind.Turning && o.Has("rotateSpeed")) throw o.Fail("rotateSpeed", "only a turningGuard turns");

        float speed = o.Float("speed", kind == GuardKind.Sleeping ? DefaultSleeperSpeed : DefaultSpeed);
        if (!(speed > 0f && speed <= MaxSpeed)) throw o.Fail("speed", $"{F(speed)} is not a walking speed (more than 0, at most {F(MaxSpeed)})");
        int rotate = o.Int("rotateSpeed", DefaultRotateSpeed);
        if (rotate < -MaxRotateSpeed || rotate > MaxRotateSpeed) throw o.Fail("rotateSpeed", $"{rotate} is too fast (at most {MaxRotateSpeed} either way)");
        // a sleeper has no eyes unless the stage gives it a cone
        float range = o.Float("viewRange", kind == GuardKind.Sleeping ? 0f : DefaultViewRange);
        bool noCone = range == 0f && kind == GuardKind.Sleeping;
        if (!noCone && !(range >= MinViewRange && range <= Fov.SightRange))
            throw o.Fail("viewRange", $"{F(range)} is not a cone length (from {F(MinViewRange)} to {F(Fov.SightRange)}; 0 only for a sleepingGuard, which then has no cone)");
        float angle = o.Float("viewAngle", DefaultViewAngle);
        if (!(angle >= MinViewAngle && angle <= MaxViewAngle)) throw o.Fail("viewAngle", $"{F(angle)} is not a cone angle (from {F(MinViewAngle)} to {F(MaxViewAngle)} degrees)");
        float radius = o.Float("catchRadius", DefaultCatchRadius);
        if (!(radius > 0f && radius <= MaxCatchRadius)) throw o.Fail("catchRadius", $"{F(radius)} is not a catch radius (more than 0, at most {F(MaxCatchRadius)})");
        return new GuardConfig(kind, o.Point("at"), o.Float("facing", 0f), speed, route, rotate, range, angle, radius);
    }

    private static string F(float v) => ObjectFields.Format(v);
}

/// <summary>The guards as stage-object kinds: one entry per guard kind, all read by <see cref="GuardConfig"/>.</summary>
public sealed class GuardStageKind : StageObjectKind<GuardConfig>
{
    public static readonly GuardStageKind Patrol = new("patrolGuard", GuardKind.Patrol);
    public static readonly GuardStageKind Post = new("postGuard", GuardKind.Post);
    public static readonly GuardStageKind Turning = new("turningGuard", GuardKind.Turning);
    public static readonly GuardStageKind Sleeping = new("sleepingGuard", GuardKind.Sleeping);

    private readonly GuardKind _kind;

    private GuardStageKind(string name, GuardKind kind) : base(name) => _kind = kind;

    protected override GuardConfig ReadConfig(ObjectFields fields, StageFile stage) => GuardConfig.Read(_kind, fields);

    public override float BodyRadius => GuardBuilder.BodyRadius;

    public override IEnumerable<(string Field, Vector3 At)> Places(StageObject o)
    {
        yield return ("at", o.At);
        var route = o.ConfigAs<GuardConfig>().Route;
        for (int i = 0; i < route.Count; i++) yield return ($"route[{i}]", route[i]);
    }

    protected override void Build(StageBuildContext context, StageObject o, GuardConfig config) => GuardBuilder.Build(config, o.Id);
}
