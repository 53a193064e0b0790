using System.Numerics;
using Hushstep.Game.StageObjects.Hole;
using Hushstep.Game.Tests.Guards;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;

namespace Hushstep.Game.Tests.StageObjects;

/// <summary>
/// The shapes the builders put on a tile, measured in the world as a player sees them: how much floor each kind
/// takes and how tall it stands, how far its trigger reaches, the hole's lid and studs, the camera's beam and cable,
/// the branch lying along its facing.
/// </summary>
public class BuiltShapesTests
{
    private const float Tolerance = 0.002f;

    /// <summary>Every kind on one stage, each on its own tile.</summary>
    private static StageRun Everything(string extra = "") => StageRun.Start(StageRun.Open($$"""
        { "id": "k", "kind": "key", "at": [-2, 2], "door": "d" },
        { "id": "d", "kind": "door", "at": [3, -3], "key": "k" },
        { "id": "goal", "kind": "goal", "at": [4, 4] },
        { "id": "p", "kind": "speedPad", "at": [2, 2] },
        { "id": "h1", "kind": "hole", "at": [-4, -4], "pair": "h2" },
        { "id": "h2", "kind": "hole", "at": [-4, 4], "pair": "h1" },
        { "id": "bu", "kind": "bush", "at": [0, 3] },
        { "id": "big", "kind": "bush", "at": [-2, -2], "size": 2 },
        { "id": "br", "kind": "branch", "at": [0, -3] },
        { "id": "ob", "kind": "obstacleDoor", "at": [1, -4] },
        { "id": "b", "kind": "cctvButton", "at": [-1, -5], "cctv": "c" },
        { "id": "c", "kind": "cctv", "at": [-5, 0] },
        { "id": "ab", "kind": "alarmButton", "at": [2, -1], "alarm": "a" },
        { "id": "a", "kind": "alarm", "at": [4, -1], "button": "ab" }{{extra}}
        """));

    /// <summary>The world box of every part showing under <paramref name="root"/>, from the middle of its tile on the floor.</summary>
    private static (Vector3 Min, Vector3 Max) Shown(Transform root, Vector3 tile)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        void Walk(Transform t)
        {
            if (!t.Object.ActiveSelf) return;
            if (t.Object.GetComponent<MeshRenderer>() is { Enabled: true, Mesh: { } mesh })
                foreach (var v in mesh.Vertices)
                {
                    var w = t.TransformPoint(v) - tile;
                    min = Vector3.Min(min, w);
                    max = Vector3.Max(max, w);
                }
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
        Walk(root);
        return (min, max);
    }

    private static void Near(Vector3 expected, Vector3 actual, string what)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"{what}: expected {expected:F3}, found {actual:F3}");
    }

    [Theory]
    // the object, and the box it shows over its tile: from (x, y, z) to (x, y, z), the floor at y 0
    [InlineData("k", -0.4f, 0f, -0.4f, 0.4f, 0.195f, 0.4f)]
    [InlineData("d", -0.5f, 0f, -0.18f, 0.5f, 1.35f, 0.18f)]
    [InlineData("Goal", -0.47f, 0f, -0.425f, 0.47f, 1.67f, 0.425f)]
    [InlineData("p", -0.485f, 0f, -0.485f, 0.485f, 0.14f, 0.485f)]
    [InlineData("h1", -0.44f, 0f, -0.44f, 0.44f, 0.065f, 0.44f)]
    [InlineData("bu", -0.59f, 0f, -0.59f, 0.56f, 1.079f, 0.56f)]
    // twice as wide, a little taller
    [InlineData("big", -1.18f, 0f, -1.18f, 1.12f, 1.4027f, 1.12f)]
    [InlineData("br", -0.34f, 0f, -0.65f, 0.34f, 0.175f, 0.65f)]
    // a gate lies sunk in its tile, its top just showing
    [InlineData("ob", -0.49f, -1.45f, -0.16f, 0.49f, 0.05f, 0.16f)]
    [InlineData("ob frame", -0.48f, 0f, -0.25f, 0.48f, 0.02f, 0.25f)]
    [InlineData("b", -0.33f, 0f, -0.33f, 0.33f, 0.157f, 0.33f)]
    [InlineData("c", -0.19f, 0f, -0.25f, 0.19f, 1.145f, 0.31f)]
    [InlineData("ab", -0.39f, 0f, -0.39f, 0.39f, 0.145f, 0.39f)]
    // its beacons dark until it rings
    [InlineData("a", -0.28f, 0f, -0.2f, 0.28f, 1.77f, 0.2f)]
    public void Each_kind_stands_on_its_tile_as_wide_and_as_tall_as_it_shows(string id, float x0, float y0, float z0, float x1, float y1, float z1)
    {
        using var run = Everything();
        var root = run.Host.Find(id)!.Transform;
        var (min, max) = Shown(root, root.Position with { Y = 0f });
        Near(new Vector3(x0, y0, z0), min, id + " from");
        Near(new Vector3(x1, y1, z1), max, id + " to");
    }

    [Theory]
    // the object holding the collider, whether it is walked into (a trigger) or stops the player, and the floor
    // it covers across and along its facing
    [InlineData("k", true, 0.7f, 0.7f)]
    [InlineData("d/Leaf", false, 1f, 0.24f)]
    [InlineData("Goal", true, 0.8f, 0.8f)]
    // smaller than the plate: the player steps on once on it
    [InlineData("p/Plate", true, 0.6f, 0.6f)]
    // the player walks onto the lid itself
    [InlineData("h1", true, 0.5f, 0.5f)]
    [InlineData("br", true, 0.4f, 0.88f)]
    [InlineData("ob", true, 1f, 0.3f)]
    [InlineData("b", true, 0.7f, 0.7f)]
    [InlineData("ab/Mount/Button", true, 0.6f, 0.6f)]
    public void Each_kinds_box_covers_the_floor_the_player_steps_on_or_is_stopped_by(string path, bool trigger, float across, float along)
    {
        using var run = Everything();
        string[] parts = path.Split('/', 2);
        var root = run.Host.Find(parts[0])!.Transform;
        var t = parts.Length == 1 ? root : root.Find(parts[1])!;
        var box = t.Object.GetComponent<BoxCollider>()!;
        Assert.Equal(trigger, box.IsTrigger);
        var size = box.Size * t.LossyScale;
        Assert.Equal(across, size.X, 3);
        Assert.Equal(along, size.Z, 3);
        // in the middle of its tile
        Assert.Equal(0f, Vector2.Distance(new Vector2(t.Position.X, t.Position.Z), new Vector2(root.Position.X, root.Position.Z)), 3);
    }

    [Fact]
    public void Round_bodies_a_bush_hides_in_within_its_leaves_and_a_camera_post_stops_the_player()
    {
        using var run = Everything();
        float Radius(string id, out bool trigger)
        {
            var o = run.Host.Find(id)!;
            var sphere = o.GetComponent<SphereCollider>()!;
            trigger = sphere.IsTrigger;
            return sphere.Radius * o.Transform.LossyScale.X;
        }
        Assert.Equal(0.4f, Radius("bu", out bool bush), 3);
        Assert.True(bush);
        Assert.Equal(0.8f, Radius("big", out _), 3);
        Assert.Equal(0.16f, Radius("c", out bool post), 3);
        Assert.False(post);
    }

    [Fact]
    public void A_holes_lid_is_two_leaves_hinged_at_the_frames_sides_meeting_over_the_pit_with_studs_telling_the_pair()
    {
        using var run = Everything("""
            ,
            { "id": "h3", "kind": "hole", "at": [5, -5], "pair": "h4" }, { "id": "h4", "kind": "hole", "at": [5, 5], "pair": "h3" },
            { "id": "h5", "kind": "hole", "at": [-5, 5], "pair": "h6" }, { "id": "h6", "kind": "hole", "at": [-5, -5], "pair": "h5" },
            { "id": "h7", "kind": "hole", "at": [-3, 5], "pair": "h8" }, { "id": "h8", "kind": "hole", "at": [-3, -5], "pair": "h7" }
            """);
        var hole = run.Host.Find("h1")!.Transform;
        var tile = hole.Position;
        var right = hole.Find("DoorR")!;
        var left = hole.Find("DoorL")!;
        // the hinges stand on the frame's inner edges, 0.36 either side of the middle
        Assert.Equal(0.36f, right.Position.X - tile.X, 3);
        Assert.Equal(-0.36f, left.Position.X - tile.X, 3);
        var (rightMin, rightMax) = Shown(right, tile);
        var (leftMin, leftMax) = Shown(left, tile);
        // each leaf reaches from its hinge to the middle, together covering the 0.72 pit
        Assert.InRange(rightMin.X, 0f, 0.01f);
        Assert.InRange(rightMax.X, 0.355f, 0.365f);
        Assert.InRange(leftMax.X, -0.01f, 0f);
        Assert.InRange(leftMin.X, -0.365f, -0.355f);
        Assert.True(rightMax.Z >= 0.35f - Tolerance && rightMin.Z <= -0.35f + Tolerance && leftMax.Z >= 0.35f - Tolerance);
        // lying on the frame, just above the pit
        Assert.InRange(rightMin.Y, 0.012f, 0.06f);

        // the first pair shows one stud a leaf, the second two, the third three, then one again
        int Studs(string id, string leaf)
        {
            var t = run.Host.Find(id)!.Transform.Find(leaf)!;
            int n = 0;
            for (int i = 0; i < t.ChildCount; i++) n += t.GetChild(i).Object.Name.StartsWith("Stud", StringComparison.Ordinal) ? 1 : 0;
            return n;
        }
        foreach (var (id, studs) in new[] { ("h1", 1), ("h2", 1), ("h3", 2), ("h4", 2), ("h5", 3), ("h6", 3), ("h7", 1), ("h8", 1) })
        {
            Assert.Equal(studs, Studs(id, "DoorR"));
            Assert.Equal(studs, Studs(id, "DoorL"));
        }
        // three studs stand in a row along the leaf, 0.2 apart, on the leaf's outer half
        var three = run.Host.Find("h5")!.Transform.Find("DoorR")!;
        var h5 = run.Host.Find("h5")!.Transform.Position;
        Assert.Equal([-0.2f, 0f, 0.2f], Enumerable.Range(0, 3).Select(i => MathF.Round(three.Find("Stud" + i)!.Position.Z - h5.Z, 3)));
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(0.16f, three.Find("Stud" + i)!.Position.X - h5.X, 3));

        // the hint floats two above the hole, dark until the player waits inside
        var hint = hole.Find("HoleHint")!;
        Assert.Equal(2f, hint.Position.Y, 3);
        Assert.False(hint.Object.ActiveSelf);
        Assert.Same(hint.Object, hole.Object.GetComponent<HoleObj>()!._sprite);
    }

    [Theory]
    // facing in degrees, and the way the beam runs on the floor
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    public void A_cameras_beam_leaves_its_lens_at_head_height_and_runs_its_range_the_way_it_faces(float facing, float x, float z)
    {
        using var run = StageRun.Start(StageRun.Open($$"""
            { "id": "c", "kind": "cctv", "at": [-5, 0], "facing": {{facing}}, "range": 4 },
            { "id": "b", "kind": "cctvButton", "at": [-3, 3], "cctv": "c" }
            """));
        var camera = run.Host.Find("c")!.Transform;
        var head = camera.Find("Head")!;
        var beam = head.Object.GetComponent<LineRenderer>()!;
        Assert.False(beam.UseWorldSpace);
        var start = head.TransformPoint(beam.GetPosition(0)) - camera.Position;
        // before the first frame's check has measured it, the beam reaches its full range
        var end = head.TransformPoint(new Vector3(4f, beam.GetPosition(1).Y, beam.GetPosition(1).Z)) - camera.Position;
        Near(new Vector3(0.31f * x, 1f, 0.31f * z), start, "the beam's start");
        Near(new Vector3(4f * x, 1f, 4f * z), end, "the beam's end");
        Assert.Equal(4f, camera.Object.GetComponent<Hushstep.Game.StageObjects.SecurityCameras.CCTVObj>()!.defulatLineLength, 3);
        Assert.Equal(0.07f, beam.StartWidth, 3);
        // the lens is on the beam's side of the head
        var lens = head.Find("Lens")!.Position - camera.Position;
        Assert.True(Vector3.Dot(lens, new Vector3(x, 0, z)) > 0.2f, $"the lens looks away from the beam ({lens:F2})");

        // the button's cable runs on the floor from the button to the camera's foot
        var cable = run.Host.Find("b")!.Transform.Find("Cable")!.Object.GetComponent<LineRenderer>()!;
        Assert.True(cable.UseWorldSpace);
        Near(new Vector3(-3f, 0.015f, 3f), cable.GetPosition(0), "the cable's button end");
        Near(new Vector3(-5f, 0.015f, 0f), cable.GetPosition(1), "the cable's camera end");
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    public void A_branch_lies_along_its_facing_in_two_halves_meeting_at_its_middle(float facing, float x, float z)
    {
        using var run = StageRun.Start(StageRun.Open($$"""{ "id": "br", "kind": "branch", "at": [0, -3], "facing": {{facing}} }"""));
        var branch = run.Host.Find("br")!.Transform;
        var along = new Vector3(x, 0f, z);
        float Along(string part) => Vector3.Dot(branch.Find(part)!.Position - branch.Position, along);
        Assert.Equal(0.22f, Along("Upper"), 3);
        Assert.Equal(-0.22f, Along("Lower"), 3);
        Assert.Equal(0.03f, Along("UpperSplinter"), 3);
        Assert.Equal(-0.03f, Along("LowerSplinter"), 3);
        // the two sticks end to end make the whole length of 0.88 along the facing
        var (upperMin, upperMax) = Shown(branch.Find("Upper/Stick")!, branch.Position);
        var (lowerMin, lowerMax) = Shown(branch.Find("Lower/Stick")!, branch.Position);
        Assert.Equal(0f, Vector3.Dot(upperMin, along), 3);
        Assert.Equal(0.44f, Vector3.Dot(upperMax, along), 3);
        Assert.Equal(-0.44f, Vector3.Dot(lowerMin, along), 3);
        Assert.Equal(0f, Vector3.Dot(lowerMax, along), 3);
    }
    [Fact]
    public void Inside_a_hole_the_screen_shows_earth_closing_in_from_its_edges_darker_at_the_rim_and_clear_in_the_middle()
    {
        using var run = Everything();
        var earth = Hushstep.Game.GameFlow.GameManager.instace!.HoleFocus!.Texture!;
        Assert.Equal((90, 160), (earth.Width, earth.Height));
        (int R, int G, int B, int A) At(int x, int y)
        {
            int i = (y * earth.Width + x) * 4;
            return (earth.Rgba[i], earth.Rgba[i + 1], earth.Rgba[i + 2], earth.Rgba[i + 3]);
        }
        // the middle and halfway out to each edge are clear
        foreach (var (x, y) in new[] { (45, 80), (22, 80), (67, 80), (45, 40), (45, 120) }) Assert.Equal(0, At(x, y).A);
        // the corners and the middle of each edge are earth, darkened to about two thirds of its brown
        foreach (var (x, y) in new[] { (0, 0), (89, 0), (0, 159), (89, 159), (0, 80), (89, 80), (45, 0), (45, 159) })
        {
            var (r, g, b, a) = At(x, y);
            Assert.Equal(255, a);
            Assert.InRange(r, 103, 108);
            Assert.InRange(g, 75, 79);
            Assert.InRange(b, 51, 54);
        }
        // the earth's edge is soft, a dozen pixels from clear to solid, and its inner side the full brown
        Assert.Equal(0, At(70, 80).A);
        Assert.InRange(At(75, 80).A, 60, 140);
        Assert.Equal((160, 118, 80), (At(75, 80).R, At(75, 80).G, At(75, 80).B));
        Assert.Equal(255, At(81, 80).A);
        // from the middle out to each edge it only ever thickens
        void Outward(int x, int y, int dx, int dy)
        {
            int last = 0;
            for (; x >= 0 && x < earth.Width && y >= 0 && y < earth.Height; x += dx, y += dy)
            {
                Assert.True(At(x, y).A >= last, $"the earth thins out at ({x}, {y})");
                last = At(x, y).A;
            }
            Assert.Equal(255, last);
        }
        Outward(45, 80, 1, 0);
        Outward(44, 80, -1, 0);
        Outward(45, 80, 0, 1);
        Outward(45, 79, 0, -1);
    }
    [Fact]
    public void A_bushs_leaf_burst_is_nine_leaves_in_a_ring_round_the_players_middle_over_a_ring_on_the_floor()
    {
        using var run = Everything();
        var bush = run.Host.Find("bu")!.GetComponent<Hushstep.Game.StageObjects.Bush.BushObj>()!;
        var burst = bush.BushEffect!;
        // its own object, off until the player steps in, so the bush's pulse never swells it
        Assert.Null(burst.Transform.Parent);
        Assert.False(burst.ActiveSelf);
        var spin = burst.Transform.Find("Spin")!;
        var angles = new List<float>();
        for (int i = 0; i < 9; i++)
        {
            var at = spin.Find("Leaf" + i)!.LocalPosition;
            Assert.Equal(0.6f, new Vector2(at.X, at.Z).Length(), 3);
            // between the player's knees and chest, the player's middle standing at the burst's origin
            Assert.InRange(at.Y, -0.81f, -0.09f);
            angles.Add(MathF.Round(MathF.Atan2(at.X, at.Z) * 180f / MathF.PI + 360f) % 360f);
        }
        Assert.Equal([0f, 40f, 80f, 120f, 160f, 200f, 240f, 280f, 320f], angles);
        Assert.Null(spin.Find("Leaf9"));
        var ring = spin.Find("Ring")!;
        Assert.Equal(-0.96f, ring.LocalPosition.Y, 3);
        Assert.Equal(0.75f, ring.LocalScale.X, 3);

        // the dark patch under the leaves is a little wider than the bush, for any size
        foreach (var (id, size) in new[] { ("bu", 1f), ("big", 2f) })
        {
            var (min, max) = Shown(run.Host.Find(id)!.Transform.Find("Ground")!, run.Host.Find(id)!.Transform.Position);
            Assert.Equal(1.05f * size, max.X - min.X, 3);
            Assert.Equal(0f, min.Y, 3);
        }
    }
    [Theory]
    // the part, and the glow it shows in the dark of a stage: a pair's colour glows on its door's badge, key rim,
    // hole lid and camera band, each a share of the pair's colour (amber, teal and blue are the first pairs')
    [InlineData("d", "Badge", 0.49f, 0.35f, 0.08f)]
    [InlineData("d", "Leaf/Slab", 0.147f, 0.105f, 0.024f)]
    [InlineData("k", "Rim", 0.343f, 0.245f, 0.056f)]
    [InlineData("h1", "DoorR/Leaf", 0.027f, 0.1296f, 0.1404f)]
    [InlineData("c", "Head/Band", 0.1125f, 0.3825f, 0.45f)]
    [InlineData("c", "Head/Lens/Glass", 1f, 0.15f, 0.1f)]
    [InlineData("Goal", "Pad", 0.15f, 0.55f, 0.25f)]
    [InlineData("Goal", "PostL", 0.2f, 0.25f, 0.2f)]
    [InlineData("p", "Plate/Arrow1L", 0.24f, 0.736f, 0.8f)]
    [InlineData("ob", "Stripe0", 0.147f, 0.117f, 0.018f)]
    [InlineData("ob frame", "EdgeA", 0.245f, 0.195f, 0.03f)]
    [InlineData("ab", "Housing", 0.25f, 0.03f, 0.02f)]
    [InlineData("a", "AlarmLight0/Bulb", 1f, 0.32f, 0.1f)]
    [InlineData("bu", "Leaves0", 0.018f, 0.0612f, 0.0252f)]
    [InlineData("br", "Upper/Stick", 0.1f, 0.06f, 0.02f)]
    public void Each_kinds_parts_glow_as_much_as_a_player_needs_to_see_them_in_the_dark(string id, string part, float r, float g, float b)
    {
        using var run = Everything();
        var glow = run.Host.Find(id)!.Transform.Find(part)!.Object.GetComponent<MeshRenderer>()!.SharedMaterial!.EmissionColor;
        Assert.Equal(r, glow.R, 3);
        Assert.Equal(g, glow.G, 3);
        Assert.Equal(b, glow.B, 3);
    }
}
