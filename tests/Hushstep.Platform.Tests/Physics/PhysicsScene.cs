/*
 * Lays out objects with colliders in a headless host and gives the physics tests two small
 * behaviours to attach. The shape helpers create the object, its collider and, if asked for, its
 * body within one host build, so the settings are in place when the build ends. Queries then go to
 * the physics world of the host's runtime, and stepping runs frames until enough physics steps
 * have passed.
 */
using System.Numerics;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;

namespace Hushstep.Platform.Tests.Physics;

/// <summary>A headless host with helpers to lay out colliders and to run whole physics steps.</summary>
internal sealed class PhysicsScene
{
    public HeadlessHost Host { get; } = new();
    public Runtime Runtime => Host.Runtime;
    public PhysicsWorld World => Runtime.Physics;

    /// <summary>Runs frames (1/60 s each) until <paramref name="steps"/> more physics steps have run.</summary>
    public void StepPhysics(int steps = 1)
    {
        // The target is fixed before the first frame: with StepCount at 7 and steps at 2, frames
        // run until it reads 9. Zero steps run no frame.
        long target = World.StepCount + steps;
        while (World.StepCount < target) Host.Step();
    }

    public SceneObject Object(string name, float x = 0, float z = 0, float yaw = 0, SceneObject? parent = null)
    {
        var o = new SceneObject(Runtime, name, parent?.Transform);
        // These are local values: under a parent, x, z and yaw are measured from it, and so is the
        // height of 1.
        o.Transform.LocalPosition = new Vector3(x, 1, z);
        o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        return o;
    }

    public BoxCollider Box(string name, float x, float z, float sizeX, float sizeZ, float yaw = 0, bool trigger = false,
        BodyKind? body = null, SceneObject? parent = null)
    {
        // The build callback fills this in, and the return below relies on Build having run it
        // before coming back.
        BoxCollider box = null!;
        Host.Build(() =>
        {
            var o = Object(name, x, z, yaw, parent);
            box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(sizeX, 1, sizeZ);
            box.IsTrigger = trigger;
            // A null kind adds no Body component, which is how the tests lay plain walls.
            if (body is { } kind) o.AddComponent<Body>().Kind = kind;
        });
        return box;
    }

    public SphereCollider Sphere(string name, float x, float z, float radius, bool trigger = false, BodyKind? body = null,
        SceneObject? parent = null)
    {
        SphereCollider sphere = null!;
        Host.Build(() =>
        {
            var o = Object(name, x, z, 0, parent);
            sphere = o.AddComponent<SphereCollider>();
            sphere.Radius = radius;
            sphere.IsTrigger = trigger;
            if (body is { } kind) o.AddComponent<Body>().Kind = kind;
        });
        return sphere;
    }

    /// <summary>
    /// Adds to the collider's own object, without opening a host build as the shape helpers do.
    /// </summary>
    public static T Add<T>(Collider on) where T : Behaviour, new() => on.Object.AddComponent<T>();
}

/// <summary>Writes down every trigger callback its object gets, as "enter wall", "stay wall", "leave wall".</summary>
internal sealed class ContactLog : Behaviour
{
    public List<string> Calls { get; } = new();

    protected internal override void OnTriggerEnter(Collider other) => Calls.Add("enter " + other.Name);
    protected internal override void OnTriggerStay(Collider other) => Calls.Add("stay " + other.Name);
    protected internal override void OnTriggerLeave(Collider other) => Calls.Add("leave " + other.Name);

    public List<string> Take()
    {
        // The copy has to come before the clearing: handing out Calls itself would give the caller
        // a list that is emptied at once. Each call so returns just what was logged since the one
        // before.
        var taken = new List<string>(Calls);
        Calls.Clear();
        return taken;
    }
}

/// <summary>Sets a dynamic body's velocity every physics step, as the player's controller does.</summary>
internal sealed class Walker : Behaviour
{
    public Vector3 Velocity;
    /// <summary>
    /// Has to be set before the first physics step, which uses it without a null check.
    /// </summary>
    public Body? Body;

    /// <summary>
    /// Written anew each step, so a velocity changed by a collision in the meantime is replaced.
    /// </summary>
    protected internal override void OnPhysicsStep() => Body!.Velocity = Velocity;
}
