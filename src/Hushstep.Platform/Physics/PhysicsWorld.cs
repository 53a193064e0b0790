namespace Hushstep.Platform.Physics;

/// <summary>The floor plane's physics: bodies, solid contacts, triggers and ray casts.</summary>
public sealed class PhysicsWorld
{
    private readonly Runtime _runtime;
    internal PhysicsWorld(Runtime runtime) { _runtime = runtime; }

    internal void Step(float dt) { _ = _runtime; _ = dt; }
    internal void DeliverContacts() { }
}
