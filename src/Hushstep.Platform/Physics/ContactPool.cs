using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AeBody = nkast.Aether.Physics2D.Dynamics.Body;
using AeVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Hushstep.Platform.Physics;

/// <summary>
/// Fills the library's pool of contacts when the world is made, so that more bodies touching at once than ever
/// before (a guard brushing the player at a wall's corner) takes a contact from the pool rather than making one.
/// <para>
/// The library makes a contact only for a pair its broad phase reports, and keeps every contact it destroys for
/// the next pair. The pairs here are reported by hand between fixtures of two switched-off bodies, which have no
/// place in the broad phase's tree: the tree is left as a fresh world has it, so every later fixture gets the same
/// proxy as it would without the filling, and pairs are found, made and solved in the same order. The two slots
/// the report reads its fixtures from are free nodes of the fresh tree; a node's data is set anew whenever the
/// tree takes it, and they are cleared here as well. Removing the bodies destroys the contacts into the pool.
/// </para>
/// </summary>
internal static class ContactPool
{
    /// <summary>Fixtures on each side: their pairs are the contacts made ahead.</summary>
    internal const int Side = 4;

    /// <summary>Contacts the pool holds once filled.</summary>
    internal const int Filled = Side * Side;

    public static void Fill(World world)
    {
        IBroadPhase broadPhase = world.ContactManager.BroadPhase;
        if (world.ContactManager.ContactCount != 0 || broadPhase.ProxyCount != 0) return; // only a fresh world
        AeBody a = Offstage(world), b = Offstage(world);
        var fa = new Fixture[Side];
        var fb = new Fixture[Side];
        for (int i = 0; i < Side; i++)
        {
            fa[i] = a.CreateFixture(new CircleShape(0.5f, 1f));
            fb[i] = b.CreateFixture(new CircleShape(0.5f, 1f));
        }
        for (int i = 0; i < Side; i++)
        {
            for (int j = 0; j < Side; j++)
            {
                var pa = new FixtureProxy { Fixture = fa[i], ChildIndex = 0, ProxyId = 0 };
                var pb = new FixtureProxy { Fixture = fb[j], ChildIndex = 0, ProxyId = 1 };
                broadPhase.SetProxy(0, ref pa);
                broadPhase.SetProxy(1, ref pb);
                world.ContactManager.OnBroadphaseCollision(0, 1);
            }
        }
        var none = default(FixtureProxy);
        broadPhase.SetProxy(0, ref none);
        broadPhase.SetProxy(1, ref none);
        world.Remove(b);
        world.Remove(a);
    }

    /// <summary>A switched-off dynamic body: its fixtures stay out of the broad phase.</summary>
    private static AeBody Offstage(World world)
    {
        AeBody body = world.CreateBody(AeVector2.Zero, 0f, BodyType.Dynamic);
        body.Enabled = false;
        return body;
    }
}
