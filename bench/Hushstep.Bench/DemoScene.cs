/*
 * Fills a runtime with a small fixed stage for drawing. DemoScene.Build turns a text plan into
 * cubes, then adds lights, three figures, sprites, a line, a camera and last the UI. The plan's
 * 'P' tile becomes the world origin and one character is one unit; figures, trail and camera are
 * placed by hand to fit those coordinates, so a changed plan means checking them too. Motion then
 * comes from ViewConeSweep, which sits on the guard, turns it and refills the cone's mesh, handed
 * over by Build through FanMesh.
 */
using System.Numerics;
using Hushstep.Platform;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.UI;

namespace Hushstep.Bench;

/// <summary>
/// A stage-like scene that exercises every kind of drawing: a lit tile floor with walls, a player and a guard made
/// of primitives, the guard's see-through view cone (a fan rebuilt every frame), a trail line, a point light,
/// marks, the stage label and a button.
/// </summary>
public static class DemoScene
{
    public const string StageLabel = "阶段 1";
    public const float LabelFontSize = 44f;
    public const float TopBarHeight = 96f;

    // '#' blocked, '.' floor, 'G' goal, ' ' empty; the player starts on 'P' (the world origin)
    private static readonly string[] Plan =
    [
        "#######",
        "#..G..#",
        "#.....#",
        "#.#...#",
        "#...#.#",
        "#.....#",
        "##..#.#",
        "#.....#",
        "#..P..#",
        "#######",
    ];

    /// <summary>
    /// Adds to the runtime without clearing it, so calling it twice on one runtime would stack two
    /// stages in the same place.
    /// </summary>
    public static void Build(Runtime runtime)
    {
        runtime.Render.AmbientLight = new Colour(0.34f, 0.36f, 0.42f);
        var floor = new Material("Floor", new Colour(0.78f, 0.76f, 0.7f));
        var floorDark = new Material("FloorDark", new Colour(0.68f, 0.66f, 0.61f));
        var wall = new Material("Wall", new Colour(0.36f, 0.42f, 0.55f));
        var goal = new Material("Goal", new Colour(0.3f, 0.8f, 0.4f)) { EmissionColor = new Colour(0.1f, 0.35f, 0.12f) };

        // With this plan the start is row 8, column 3, so the goal in row 1, column 3 lands at (0,
        // 0, 7) and the far left corner at (-3, 0, 8). A plan without a 'P' gives row -1 and the
        // next line throws.
        int startRow = Array.FindIndex(Plan, r => r.Contains('P'));
        int startCol = Plan[startRow].IndexOf('P');
        Vector3 goalPosition = default;
        var tiles = new SceneObject(runtime, "Tiles");
        for (int row = 0; row < Plan.Length; row++)
            for (int col = 0; col < Plan[row].Length; col++)
            {
                char c = Plan[row][col];
                if (c == ' ') continue;
                // rows run away from the camera: the first row is the far end of the floor
                var at = new Vector3(col - startCol, 0, startRow - row);
                // Half the height as Y puts the wall's foot at 0 and its top at 1.5. The loop then
                // moves on, so no floor slab lies inside a wall.
                if (c == '#')
                {
                    // blocked tiles stand 1.5 high
                    Cube(runtime, "Wall", tiles, at with { Y = 0.75f }, new Vector3(1, 1.5f, 1), wall);
                    continue;
                }
                // The parity of row plus column makes the chequered pattern. The 'P' tile has no
                // case of its own and gets plain floor: 8 + 3 is odd, so a dark one.
                var tileMaterial = c == 'G' ? goal : ((row + col) % 2 == 0 ? floor : floorDark);
                // The slab is 0.2 thick and centred on height 0, so its top is at 0.1; the cone
                // and the trail are placed just above that height.
                Cube(runtime, "Floor", tiles, at, new Vector3(1, 0.2f, 1), tileMaterial);
                if (c == 'G') goalPosition = at;
            }

        var sun = new SceneObject(runtime, "Sun");
        sun.Transform.Rotation = Rotations.Euler(50, 30, 0);
        sun.AddComponent(new Light { Kind = LightKind.Directional, Color = new Colour(1f, 0.96f, 0.88f), Intensity = 0.85f });

        var lamp = new SceneObject(runtime, "Lamp");
        lamp.Transform.Position = new Vector3(-1.5f, 1.6f, 4.5f);
        lamp.AddComponent(new Light { Kind = LightKind.Point, Color = new Colour(1f, 0.6f, 0.25f), Intensity = 1.6f, Range = 4.5f });

        SceneObject player = Character(runtime, "Player", new Vector3(0, 1, 0), new Colour(0.2f, 0.55f, 0.95f));
        SceneObject guard = Character(runtime, "Guard", new Vector3(1.5f, 1, 5f), new Colour(0.85f, 0.25f, 0.2f));
        guard.Transform.Rotation = Rotations.Euler(0, 200, 0);

        // A child of the guard, so turning the guard swings the cone without any code of its own.
        var cone = new SceneObject(runtime, "ViewCone", guard.Transform);
        // The guard's origin is at height 1, which puts the fan at 0.12, just clear of the floor's
        // top at 0.1. Any lower and it would sink into the tiles.
        cone.Transform.LocalPosition = new Vector3(0, -0.88f, 0);
        var coneRenderer = cone.AddComponent<MeshRenderer>();
        // This shape only serves until the first OnFrame, which overwrites it. It has the same 16
        // segments as the sweep's own arrays: 18 vertices and 48 indices.
        coneRenderer.Mesh = Mesh.Custom(ViewConeSweep.Fan(3.2f, 70f, 16), ViewConeSweep.FanTriangles(16), "ViewConeFan");
        coneRenderer.SharedMaterial = new Material("ViewCone", new Colour(1f, 0.9f, 0.2f, 0.38f), transparent: true);
        // The behaviour goes on the guard, not on the cone, because it rotates its own Transform
        // and the body, cone and alert mark have to turn together.
        var sweep = guard.AddComponent<ViewConeSweep>();
        sweep.FanMesh = coneRenderer.Mesh;

        var alert = new SceneObject(runtime, "Alert", guard.Transform);
        alert.Transform.LocalPosition = new Vector3(0, 1.25f, 0);
        alert.AddComponent(new SpriteRenderer { Shape = SpriteShape.Exclamation, Color = new Colour(1f, 0.85f, 0.1f), Size = 0.7f });

        var marker = new SceneObject(runtime, "GoalMarker");
        // Relies on the tile loop having met the 'G'; without one goalPosition stays at zero and
        // the arrow hangs over the start.
        marker.Transform.Position = goalPosition + new Vector3(0, 1.3f, 0);
        marker.AddComponent(new SpriteRenderer { Shape = SpriteShape.Arrow, Color = new Colour(0.35f, 1f, 0.45f), Size = 0.8f });

        SceneObject sleeper = Character(runtime, "Sleeper", new Vector3(-2f, 1, 6.5f), new Colour(0.75f, 0.3f, 0.6f));
        sleeper.Transform.Rotation = Rotations.Euler(0, 120, 0);
        var puzzled = new SceneObject(runtime, "Puzzled", sleeper.Transform);
        puzzled.Transform.LocalPosition = new Vector3(0, 1.25f, 0);
        puzzled.AddComponent(new SpriteRenderer { Shape = SpriteShape.QuestionMark, Color = new Colour(0.9f, 0.95f, 1f), Size = 0.7f });

        var trail = new SceneObject(runtime, "Trail");
        var line = trail.AddComponent<LineRenderer>();
        // Height 0.15 keeps the line above both the floor's top (0.1) and the view cone (0.12).
        line.SetPositions([new(0, 0.15f, 0), new(0, 0.15f, 1.2f), new(-1, 0.15f, 2f), new(-2, 0.15f, 3f), new(-2, 0.15f, 5f), new(-1, 0.15f, 6f)]);
        line.StartWidth = 0.18f;
        line.EndWidth = 0.06f;
        line.StartColor = new Colour(0.3f, 0.9f, 1f, 0.95f);
        line.EndColor = new Colour(0.3f, 0.9f, 1f, 0.15f);
        _ = player;

        var cameraObject = new SceneObject(runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 13f, -4.2f);
        // The plan runs from z = -1 to z = 8, so this aims near its middle, from a camera standing
        // behind the near wall.
        cameraObject.Transform.LookAt(new Vector3(0, 0, 3.9f));
        cameraObject.AddComponent(new Camera { FieldOfView = 55f, BackgroundColor = new Colour(0.11f, 0.12f, 0.16f) });

        BuildUi(runtime);
    }

    /// <summary>
    /// Position is set as local, which equals world here because the Tiles parent is left at the
    /// origin, unturned and unscaled.
    /// </summary>
    private static void Cube(Runtime runtime, string name, SceneObject parent, Vector3 position, Vector3 scale, Material material)
    {
        var o = new SceneObject(runtime, name, parent.Transform);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube;
        r.SharedMaterial = material;
    }

    /// <summary>A figure of primitives: a capsule body and a sphere head; its origin rests at height 1.</summary>
    private static SceneObject Character(Runtime runtime, string name, Vector3 position, Colour colour)
    {
        // The root carries no mesh. Parts hang from it, so moving or turning the root moves the
        // whole figure, and marks can be parented to it without taking on the body's scale.
        var root = new SceneObject(runtime, name);
        root.Transform.Position = position;
        var body = new SceneObject(runtime, "Body", root.Transform);
        body.Transform.LocalPosition = new Vector3(0, -0.38f, 0);
        body.Transform.LocalScale = new Vector3(0.62f, 0.6f, 0.62f);
        var bodyRenderer = body.AddComponent<MeshRenderer>();
        bodyRenderer.Mesh = Mesh.Capsule;
        bodyRenderer.SharedMaterial = new Material(name + "Body", colour);
        var head = new SceneObject(runtime, "Head", root.Transform);
        head.Transform.LocalPosition = new Vector3(0, 0.52f, 0);
        head.Transform.LocalScale = new Vector3(0.46f, 0.46f, 0.46f);
        var headRenderer = head.AddComponent<MeshRenderer>();
        headRenderer.Mesh = Mesh.Sphere;
        headRenderer.SharedMaterial = new Material(name + "Head", new Colour(0.96f, 0.82f, 0.68f));
        // a nose shows which way the figure faces
        var nose = new SceneObject(runtime, "Nose", head.Transform);
        // Offset and size are multiplied by the head's 0.46 scale: the nose sits 0.23 ahead of the
        // head's centre and is about 0.12 wide.
        nose.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        nose.Transform.LocalScale = new Vector3(0.25f, 0.25f, 0.3f);
        var noseRenderer = nose.AddComponent<MeshRenderer>();
        noseRenderer.Mesh = Mesh.Cube;
        // The same material object as the body, so recolouring one recolours the other.
        noseRenderer.SharedMaterial = bodyRenderer.SharedMaterial;
        return root;
    }

    private static void BuildUi(Runtime runtime)
    {
        var canvas = UiBuilder.CreateCanvas("Canvas", runtime: runtime);
        var bar = UiBuilder.CreateImage(canvas.Transform, "TopBar", UiPlacement.Stretch(0, 0, 0, 0, Anchors.TopCenter) with
        {
            AnchorMin = Anchors.TopLeft, AnchorMax = Anchors.TopRight, SizeDelta = new Vector2(0, TopBarHeight),
        }, new Colour(0.05f, 0.06f, 0.09f, 0.92f));
        // The bar is decoration and should not catch pointer hits.
        bar.RaycastTarget = false;
        UiBuilder.CreateText(bar.Transform, "StageLabel", UiPlacement.Fill, StageLabel, LabelFontSize, Colour.White);
        UiBuilder.CreateButton(canvas.Transform, "PlayButton", UiPlacement.At(Anchors.BottomCenter, new Vector2(0, 84), new Vector2(220, 72)),
            new Colour(0.98f, 0.72f, 0.2f), "PLAY", 34, new Colour(0.12f, 0.1f, 0.08f));
    }
}

/// <summary>Turns the guard to and fro and rebuilds its view fan every frame, as the real cone does against walls.</summary>
public sealed class ViewConeSweep : Behaviour
{
    private const int Segments = 16;
    /// <summary>
    /// Both arrays are made once and reused, so refilling the fan creates no new arrays per frame.
    /// The two extra vertices are the apex and the closing rim point.
    /// </summary>
    private readonly Vector3[] _vertices = new Vector3[Segments + 2];
    private readonly int[] _triangles = FanTriangles(Segments);
    private float _baseYaw;

    /// <summary>
    /// The mesh the cone's renderer draws, so changing it here changes the picture. While it is
    /// null the guard still turns but no fan is rebuilt.
    /// </summary>
    public Mesh? FanMesh;

    /// <summary>
    /// Read on the first frame rather than at construction, because Build sets the guard's rotation
    /// (yaw 200) before adding this component and the swing must centre on it.
    /// </summary>
    protected internal override void OnFirstFrame() => _baseYaw = Transform.EulerAngles.Y;

    protected internal override void OnFrame()
    {
        float t = Platform.Timing.Time.GameTime;
        // Computed from the base yaw and the clock, not added to the last rotation, so no error
        // builds up. The swing is 25 degrees either way, 175 to 225 for the demo guard, and takes
        // about 7.9 s.
        Transform.Rotation = Rotations.Euler(0, _baseYaw + MathF.Sin(t * 0.8f) * 25f, 0);
        if (FanMesh is null) return;
        // the reach breathes a little, standing in for walls cutting the cone
        FillFan(_vertices, 3.0f + 0.3f * MathF.Sin(t * 2.1f), 70f);
        FanMesh.SetGeometry(_vertices, _triangles);
    }

    public static Vector3[] Fan(float radius, float angle, int segments)
    {
        var v = new Vector3[segments + 2];
        FillFan(v, radius, angle);
        return v;
    }

    /// <summary>
    /// Writes the apex at the origin, then the rim from left to right around +Z. The segment count
    /// comes from the array's length, which must be at least 3, or the division by segments has no
    /// meaning.
    /// </summary>
    private static void FillFan(Vector3[] v, float radius, float angle)
    {
        int segments = v.Length - 2;
        v[0] = Vector3.Zero;
        for (int i = 0; i <= segments; i++)
        {
            // For 70 degrees and 16 segments the angles run from -35 to 35 in steps of 4.375; i =
            // 8 gives 0, a point straight ahead at (0, 0, radius).
            float a = (-angle / 2 + angle * i / segments) * MathF.PI / 180f;
            v[i + 1] = new Vector3(MathF.Sin(a) * radius, 0, MathF.Cos(a) * radius);
        }
    }

    /// <summary>
    /// Joins the apex to each neighbouring pair of rim points, in the vertex order FillFan writes.
    /// With 16 segments the last triangle is 0, 16, 17, and 17 is the last vertex.
    /// </summary>
    public static int[] FanTriangles(int segments)
    {
        var t = new int[segments * 3];
        for (int i = 0; i < segments; i++)
        {
            t[i * 3] = 0;
            t[i * 3 + 1] = i + 1;
            t[i * 3 + 2] = i + 2;
        }
        return t;
    }
}
