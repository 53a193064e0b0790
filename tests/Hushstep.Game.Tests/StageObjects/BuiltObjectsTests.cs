using System.Numerics;
using Hushstep.Game.StageObjects.Alarm;
using Hushstep.Game.StageObjects.Doors;
using Hushstep.Game.StageObjects.SecurityCameras;
using Hushstep.Game.Tests.Guards;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Rendering;

namespace Hushstep.Game.Tests.StageObjects;

/// <summary>
/// What the builders put on the stage, looked at as a player sees it: which door a key's colour tells of, which way
/// a speed pad's arrows point, the goal's arch, and pairs wired up whichever of the two the file names first.
/// </summary>
public class BuiltObjectsTests
{
    private static SceneObject Obj(StageRun run, string id) => run.Host.Find(id)!;

    private static Colour ColourOf(SceneObject o, string part) => o.Transform.Find(part)!.Object.GetComponent<MeshRenderer>()!.SharedMaterial!.Color;

    private static void Same(Colour expected, Colour actual)
    {
        Assert.Equal(expected.R, actual.R, 3);
        Assert.Equal(expected.G, actual.G, 3);
        Assert.Equal(expected.B, actual.B, 3);
    }

    [Fact]
    public void Each_door_shares_a_colour_of_its_own_with_its_key_whichever_the_file_names_first()
    {
        // the first pair's key before its door, the second pair's door before its key
        using var run = StageRun.Start(StageRun.Open("""
            { "id": "k1", "kind": "key", "at": [-2, 2], "door": "d1" },
            { "id": "d1", "kind": "door", "at": [3, -3], "key": "k1" },
            { "id": "d2", "kind": "door", "at": [-3, -3], "key": "k2" },
            { "id": "k2", "kind": "key", "at": [2, 2], "door": "d2" }
            """));
        // amber for the first door, teal for the second
        var amber = new Colour(0.98f, 0.7f, 0.16f);
        var teal = new Colour(0.2f, 0.78f, 0.86f);
        Same(amber, ColourOf(Obj(run, "d1"), "Leaf/Slab"));
        Same(amber, ColourOf(Obj(run, "k1"), "KeyShape/Bow"));
        Same(teal, ColourOf(Obj(run, "d2"), "Leaf/Slab"));
        Same(teal, ColourOf(Obj(run, "k2"), "KeyShape/Bow"));
        foreach (var (key, door) in new[] { ("k1", "d1"), ("k2", "d2") })
        {
            Assert.Same(Obj(run, door).GetComponent<DoorObj>(), Obj(run, key).GetComponent<KeyObj>()!._door);
            Assert.Same(Obj(run, key), Obj(run, door).GetComponent<DoorObj>()!._key);
        }
    }

    [Fact]
    public void Each_camera_shares_a_colour_of_its_own_with_its_button_and_is_switched_off_by_it()
    {
        using var run = StageRun.Start(StageRun.Open("""
            { "id": "b1", "kind": "cctvButton", "at": [-2, 2], "cctv": "c1" },
            { "id": "c1", "kind": "cctv", "at": [4, 4], "facing": 180 },
            { "id": "c2", "kind": "cctv", "at": [-4, 4], "facing": 180 },
            { "id": "b2", "kind": "cctvButton", "at": [2, 2], "cctv": "c2" }
            """));
        var blue = new Colour(0.25f, 0.85f, 1f);
        var violet = new Colour(0.72f, 0.45f, 1f);
        Same(blue, ColourOf(Obj(run, "c1"), "Head/Band"));
        Same(blue, ColourOf(Obj(run, "b1"), "Cap"));
        Same(violet, ColourOf(Obj(run, "c2"), "Head/Band"));
        Same(violet, ColourOf(Obj(run, "b2"), "Cap"));
        Assert.Same(Obj(run, "c1").GetComponent<CCTVObj>(), Obj(run, "b1").GetComponent<CCTVBtnObj>()!._cctv);
        Assert.Same(Obj(run, "b2"), Obj(run, "c2").GetComponent<CCTVObj>()!.cctv_Btn);
    }

    [Fact]
    public void A_button_named_before_its_alarm_rings_it()
    {
        using var run = StageRun.Start(StageRun.Open("""
            { "id": "b", "kind": "alarmButton", "at": [-2, 2], "alarm": "a" },
            { "id": "a", "kind": "alarm", "at": [3, 3], "button": "b" }
            """));
        var alarm = Obj(run, "a").GetComponent<AlarmObj>()!;
        Assert.Same(Obj(run, "b"), alarm.alarm_Btn);
        Assert.False(alarm.IsRinging);
        run.HoldPlayer(new Vector3(-2, 0, 2));
        run.PhysicsSteps(2);
        Assert.True(alarm.IsRinging);
    }

    [Theory]
    // facing in degrees, and the way the arrows lead on the floor
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(-90f, -1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    public void A_speed_pads_arrows_point_the_way_it_faces(float facing, float x, float z)
    {
        using var run = StageRun.Start(StageRun.Open($$"""{ "id": "p", "kind": "speedPad", "at": [2, 2], "facing": {{facing}} }"""));
        var plate = Obj(run, "p").Transform.Find("Plate")!;
        // the three chevrons stand one behind the other: from the first to the last is the way they lead
        Vector3 Tip(int i) => (plate.Find($"Arrow{i}L")!.Position + plate.Find($"Arrow{i}R")!.Position) / 2f;
        var way = Vector3.Normalize(Tip(2) - Tip(0));
        // one behind the other, 0.22 apart
        Assert.Equal(0.44f, Vector3.Distance(Tip(2), Tip(0)), 3);
        Assert.Equal(0.22f, Vector3.Distance(Tip(1), Tip(0)), 3);
        Assert.Equal(x, way.X, 3);
        Assert.Equal(0f, way.Y, 3);
        Assert.Equal(z, way.Z, 3);
        // each ">" opens backwards: its two arms meet ahead of their middles
        var arms = plate.Find("Arrow1L")!.Position - plate.Find("Arrow1R")!.Position;
        Assert.Equal(0f, Vector3.Dot(Vector3.Normalize(arms), new Vector3(x, 0, z)), 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void The_goal_is_an_arch_of_two_posts_and_a_lintel_across_the_way_it_faces(float facing)
    {
        using var run = StageRun.Start(StageRun.Open($$"""{ "id": "g", "kind": "goal", "at": [2, 2], "facing": {{facing}} }"""));
        var goal = run.Host.Find("Goal")!.Transform;
        var left = goal.Find("PostL")!;
        var right = goal.Find("PostR")!;
        var lintel = goal.Find("Lintel")!;
        foreach (var part in new[] { left, right, lintel }) Assert.True(part.Object.ActiveInHierarchy && part.Object.GetComponent<MeshRenderer>()!.Enabled);
        // the posts stand 1.6 tall, 0.84 apart across the facing, the lintel on top spanning them
        var across = Vector3.Transform(Vector3.UnitX, Rotations.Euler(0f, facing, 0f));
        Assert.Equal(0.84f, Vector3.Dot(right.Position - left.Position, across), 3);
        Assert.Equal(1.6f, left.LocalScale.Y, 3);
        Assert.Equal(0.8f, left.Position.Y, 3);
        Assert.Equal(1.62f, lintel.Position.Y, 3);
        Assert.Equal(0.94f, lintel.LocalScale.X, 3);
        Assert.Equal(new Vector3(2f, 0f, 2f), ((left.Position + right.Position) / 2f) with { Y = 0f });
    }
}
