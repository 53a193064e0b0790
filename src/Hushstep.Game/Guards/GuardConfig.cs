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
    public static GuardConfig Read(GuardKind kind, StageObjectKind stageKind, ObjectFields o)
    {
        var route = new List<Vector3>();
        if (kind == GuardKind.Patrol)
        {
            route = o.Points(GuardFields.Route);
            if (route.Count == 0) throw o.Fail("route", "a patrolling guard needs at least one patrol point");
        }
        else if (o.Has("route"))
        {
            throw o.Fail("route", "only a patrolGuard walks a route");
        }
        if (kind != GuardKind.Turning && o.Has("rotateSpeed")) throw o.Fail("rotateSpeed", "only a turningGuard turns");

        float speed = o.Number(stageKind.Field("speed")!);
        int rotate = kind == GuardKind.Turning ? o.Whole(GuardFields.RotateSpeed) : DefaultRotateSpeed;
        float range = o.Number(stageKind.Field("viewRange")!);
        float angle = o.Number(GuardFields.ViewAngle);
        float radius = o.Number(GuardFields.CatchRadius);
        return new GuardConfig(kind, o.Point(StageField.At), o.Number(GuardFields.Facing), speed, route, rotate, range, angle, radius);
    }
}

/// <summary>The fields of the guard kinds, with their defaults and ranges.</summary>
public static class GuardFields
{
    public static readonly StageField Facing = StageField.Facing();
    public static readonly StageField Route = StageField.Positions("route", "the points it walks round, in order");
    public static readonly StageField RotateSpeed = StageField.Whole("rotateSpeed", GuardConfig.DefaultRotateSpeed, "how fast it turns on the spot, either way")
        with { Least = -GuardConfig.MaxRotateSpeed, Most = GuardConfig.MaxRotateSpeed, Refusal = $"too fast (at most {GuardConfig.MaxRotateSpeed} either way)" };
    public static readonly StageField ViewAngle = StageField.Number("viewAngle", GuardConfig.DefaultViewAngle, "width of the view cone, degrees (default 70)")
        with { Least = GuardConfig.MinViewAngle, Most = GuardConfig.MaxViewAngle, Noun = "a cone angle", Unit = " degrees" };
    public static readonly StageField CatchRadius = StageField.Number("catchRadius", GuardConfig.DefaultCatchRadius, "how near the guard catches the player (default 0.75)")
        with { Least = 0f, LeastExcluded = true, Most = GuardConfig.MaxCatchRadius, Noun = "a catch radius" };

    /// <summary>The walking speed, whose default is a sleeper's own.</summary>
    public static StageField Speed(GuardKind kind) =>
        StageField.Number("speed", kind == GuardKind.Sleeping ? GuardConfig.DefaultSleeperSpeed : GuardConfig.DefaultSpeed,
                $"walking speed, tiles a second (default {ObjectFields.Format(kind == GuardKind.Sleeping ? GuardConfig.DefaultSleeperSpeed : GuardConfig.DefaultSpeed)})")
            with { Least = 0f, LeastExcluded = true, Most = GuardConfig.MaxSpeed, Noun = "a walking speed" };

    /// <summary>The cone's length: a sleeper has no eyes (0) unless the stage gives it a cone.</summary>
    public static StageField ViewRange(GuardKind kind) => kind == GuardKind.Sleeping
        ? StageField.Number("viewRange", 0f, "length of the view cone (default 0: no cone, asleep)") with { AlsoAllowed = 0f, Least = GuardConfig.MinViewRange, Most = Fov.SightRange, Noun = "a cone length", Note = ConeNote }
        : StageField.Number("viewRange", GuardConfig.DefaultViewRange, "length of the view cone (default 4.5)") with { Least = GuardConfig.MinViewRange, Most = Fov.SightRange, Noun = "a cone length", Note = ConeNote };

    private const string ConeNote = "; 0 only for a sleepingGuard, which then has no cone";

    /// <summary>The fields a guard of <paramref name="kind"/> reads, in the order it reads them after "at".</summary>
    public static StageField[] Fields(GuardKind kind) => kind switch
    {
        GuardKind.Patrol => [Route, Speed(kind), ViewRange(kind), ViewAngle, CatchRadius, Facing],
        GuardKind.Turning => [RotateSpeed, Speed(kind), ViewRange(kind), ViewAngle, CatchRadius, Facing],
        _ => [Speed(kind), ViewRange(kind), ViewAngle, CatchRadius, Facing],
    };
}

/// <summary>The guards as stage-object kinds: one entry per guard kind, all read by <see cref="GuardConfig"/>.</summary>
public sealed class GuardStageKind : StageObjectKind<GuardConfig>
{
    public static readonly GuardStageKind Patrol = new("patrolGuard", GuardKind.Patrol);
    public static readonly GuardStageKind Post = new("postGuard", GuardKind.Post);
    public static readonly GuardStageKind Turning = new("turningGuard", GuardKind.Turning);
    public static readonly GuardStageKind Sleeping = new("sleepingGuard", GuardKind.Sleeping);

    private readonly GuardKind _kind;

    private GuardStageKind(string name, GuardKind kind) : base(name, GuardFields.Fields(kind)) => _kind = kind;

    protected override GuardConfig ReadConfig(ObjectFields fields, StageFile stage) => GuardConfig.Read(_kind, this, fields);

    public override float BodyRadius => GuardBuilder.BodyRadius;

    public override IEnumerable<(string Field, Vector3 At)> Places(StageObject o)
    {
        yield return ("at", o.At);
        var route = o.ConfigAs<GuardConfig>().Route;
        for (int i = 0; i < route.Count; i++) yield return ($"route[{i}]", route[i]);
    }

    protected override void Build(StageBuildContext context, StageObject o, GuardConfig config) => GuardBuilder.Build(config, o.Id);
}
