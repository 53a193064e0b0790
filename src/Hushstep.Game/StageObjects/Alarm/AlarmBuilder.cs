using System.Numerics;
using Hushstep.Game.Guards;
using Hushstep.Game.Player;
using Hushstep.Game.Scenes;
using Hushstep.Game.StageFiles;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;

namespace Hushstep.Game.StageObjects.Alarm;

/// <summary>
/// An alarm and its button. The unit is a red siren box on a post (a short one on top of a wall) with two beacons
/// that light and throb while it rings; the point the camera turns to stands at the player's height above it; the
/// noise lies on the floor under it, a sphere of the stage's radius with a red ring spreading to its edge. The
/// button is a white cap in a red housing on a yellow plate, sinking into the housing when pressed.
/// </summary>
public static class AlarmBuilder
{
    public static readonly Colour BodyColour = new(0.62f, 0.1f, 0.08f);
    public static readonly Colour GlowColour = new(1f, 0.12f, 0.05f, 1f);
    public static readonly Colour BeaconColour = new(1f, 0.32f, 0.1f);
    public static readonly Colour PlateColour = new(0.95f, 0.78f, 0.15f);

    /// <summary>The height of the camera's point and of the player's body.</summary>
    private const float FocusHeight = 1f;
    private const float ButtonRestY = 0.1f;

    public static AlarmObj Build(StageBuildContext context, StageObject o, AlarmConfig config)
    {
        string name = o.Id;
        float floorY = config.OnWall ? StageScene.BlockedTileY : 0f;
        var root = new SceneObject(name);
        root.Transform.Position = new Vector3(config.At.X, floorY, config.At.Z);
        root.Transform.LocalRotation = Rotations.Euler(0f, config.Facing, 0f);

        var metal = new Material("Alarm post", new Colour(0.55f, 0.57f, 0.62f));
        float postTop = config.OnWall ? 0.2f : 1.25f;
        SceneKit.Primitive("Post", Mesh.Cylinder, metal, new Vector3(0, postTop / 2, 0), new Vector3(0.12f, postTop / 2, 0.12f), root.Transform);
        if (!config.OnWall)
            SceneKit.Primitive("Foot", Mesh.Cylinder, metal, new Vector3(0, 0.03f, 0), new Vector3(0.4f, 0.03f, 0.4f), root.Transform);

        // the body glows while the alarm rings: a material of its own
        var body = SceneKit.Primitive("Body", Mesh.Cube, new Material("Alarm body", BodyColour), new Vector3(0, postTop + 0.18f, 0),
            new Vector3(0.56f, 0.36f, 0.3f), root.Transform);
        SceneKit.Primitive("Grille", Mesh.Cylinder, new Material("Alarm grille", new Colour(0.15f, 0.15f, 0.17f)),
            new Vector3(0, postTop + 0.18f, 0.16f), new Vector3(0.22f, 0.01f, 0.22f), root.Transform).Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);

        var socket = new Material("Alarm socket", new Colour(0.35f, 0.08f, 0.06f));
        var lights = new SceneObject[2];
        for (int i = 0; i < 2; i++)
        {
            float x = i == 0 ? -0.2f : 0.2f;
            var at = new Vector3(x, postTop + 0.44f, 0);
            SceneKit.Primitive("Socket" + i, Mesh.Sphere, socket, at, new Vector3(0.16f), root.Transform);
            lights[i] = Beacon(root.Transform, "AlarmLight" + i, at);
        }

        var focus = new SceneObject("CameraFocus", root.Transform);
        focus.Transform.LocalPosition = new Vector3(0, FocusHeight - floorY, 0);

        var alarm = root.AddComponent<AlarmObj>();
        alarm.alarm_obj = focus;
        alarm.alarm_Sound = Noise(root.Transform, -floorY, config.NoiseRadius);
        alarm.alarmLight = lights;
        alarm._material = body;
        alarm._color = GlowColour;
        // its button links the two
        context.Built(o.Id, root);
        return alarm;
    }

    /// <summary>A beacon that lights, throbs and casts red light; hidden until the alarm rings.</summary>
    private static SceneObject Beacon(Transform parent, string name, Vector3 at)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        var light = o.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = BeaconColour;
        light.Intensity = 2.5f;
        light.Range = 4f;
        var bulb = SceneKit.Primitive("Bulb", Mesh.Sphere, new Material("Alarm beacon", BeaconColour) { EmissionColor = BeaconColour },
            Vector3.Zero, new Vector3(0.2f), o.Transform);
        var throb = bulb.Object.AddComponent<EffectPulse>();
        throb.swell = 0.35f;
        throb.pulsesPerSecond = 4f;
        SceneKit.Primitive("Halo", Mesh.Sphere, new Material("Alarm halo", BeaconColour.WithAlpha(0.3f), transparent: true) { EmissionColor = BeaconColour },
            Vector3.Zero, new Vector3(0.42f), o.Transform);
        o.SetActive(false);
        return o;
    }

    /// <summary>The noise: on the floor under the unit, hidden (and so silent) until the alarm rings; it calls guards at once.</summary>
    private static SceneObject Noise(Transform parent, float floorLocalY, float radius) =>
        NoiseSphere.Add("AlarmSound", parent, new Vector3(0, floorLocalY + 0.03f, 0), radius, 0f, 1.2f, new Colour(1f, 0.15f, 0.1f, 0.7f));

    public static AlarmButton BuildButton(StageBuildContext context, StageObject o, AlarmButtonConfig config)
    {
        var root = new SceneObject(o.Id);
        root.Transform.Position = new Vector3(o.At.X, 0f, o.At.Z);
        SceneKit.Primitive("Plate", Mesh.Cylinder, new Material("Alarm plate", PlateColour), new Vector3(0, 0.012f, 0), new Vector3(0.78f, 0.012f, 0.78f), root.Transform);
        SceneKit.Primitive("Stripe", Mesh.Cylinder, new Material("Alarm stripe", new Colour(0.1f, 0.1f, 0.12f)), new Vector3(0, 0.014f, 0), new Vector3(0.64f, 0.012f, 0.64f), root.Transform);
        SceneKit.Primitive("Housing", Mesh.Cylinder, new Material("Alarm housing", BodyColour) { EmissionColor = new Colour(0.25f, 0.03f, 0.02f) },
            new Vector3(0, 0.045f, 0), new Vector3(0.54f, 0.045f, 0.54f), root.Transform);

        // the cap rests at local y 0 on its mount and sinks below the housing's rim when pressed
        var mount = new SceneObject("Mount", root.Transform);
        mount.Transform.LocalPosition = new Vector3(0, ButtonRestY, 0);
        var cap = SceneKit.Primitive("Button", Mesh.Cylinder, new Material("Alarm button", AlarmButton.Up), Vector3.Zero, new Vector3(0.4f, 0.045f, 0.4f), mount.Transform);
        var trigger = cap.Object.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // in the cap's scaled space: about 0.6 of a tile across
        trigger.Size = new Vector3(1.5f, 1f, 1.5f);
        var button = cap.Object.AddComponent<AlarmButton>();
        context.Built(o.Id, root);
        context.Link<AlarmObj>(o.Id, config.Alarm, alarm =>
        {
            button._alarm = alarm;
            alarm.alarm_Btn = root;
        });
        return button;
    }
}
