/*
 * Checks that filling the library's contact pool ahead of time does not alter how a world behaves.
 * One helper plays the same fixed scene in a world with or without the filling and writes each
 * step as a line of text, and a test compares the two logs. The other test looks at a world right
 * after filling, and at one that already held a body. Filling therefore comes straight after the
 * world is made, before its first body.
 */
using Hushstep.Platform.Physics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AeBody = nkast.Aether.Physics2D.Dynamics.Body;
using AeVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Hushstep.Platform.Tests.Physics;

public class ContactPoolTests
{
    /// <summary>
    /// A library world with walls, three movers bumping into them and each other, and a wall taken out and put back
    /// on the way; each step's proxies, contact order and places written down.
    /// </summary>
    private static List<string> Run(bool filled)
    {
        var world = new World(AeVector2.Zero);
        if (filled) ContactPool.Fill(world);
        var log = new List<string>();
        var walls = new List<AeBody>();
        // Two rows of five: i % 5 picks the column and the whole-number division i / 5 the row, so
        // wall 7 stands at (2.2, 3), turned by 0.7 radians.
        for (int i = 0; i < 10; i++)
        {
            AeBody wall = world.CreateBody(new AeVector2(i % 5 * 1.1f, i / 5 * 3f), 0.1f * i, BodyType.Static);
            wall.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(0.5f, 0.2f), 1f)).Tag = $"wall {i}";
            walls.Add(wall);
        }
        var movers = new List<AeBody>();
        for (int i = 0; i < 3; i++)
        {
            AeBody m = world.CreateBody(new AeVector2(1f + i, 1.5f), 0f, BodyType.Dynamic);
            m.CreateFixture(new CircleShape(0.3f, 1f)).Tag = $"mover {i}";
            // The velocities come out as (-1, 2), (0, -2) and (1, 2); the world has no gravity, so
            // contacts are what bends these paths.
            m.LinearVelocity = new AeVector2(i - 1f, i % 2 == 0 ? 2f : -2f);
            movers.Add(m);
        }
        for (int step = 0; step < 120; step++)
        {
            // This wall stood at (2.2, 0), and the post added at step 60 takes the same spot, so
            // the log also covers proxies and contacts given up and made anew.
            if (step == 40) world.Remove(walls[2]);
            if (step == 60)
            {
                AeBody back = world.CreateBody(new AeVector2(2.2f, 0f), 0f, BodyType.Static);
                back.CreateFixture(new CircleShape(0.4f, 1f)).Tag = "post";
            }
            world.Step(1f / 50f);
            var line = new System.Text.StringBuilder();
            foreach (AeBody b in world.BodyList)
            {
                // A circle or a single convex polygon has one proxy, so the first is enough.
                foreach (Fixture f in b.FixtureList) line.Append(f.Tag).Append('#').Append(f.Proxies[0].ProxyId).Append(' ');
            }
            // The contact list is a ring whose head carries no contact of its own: the walk starts
            // after the head and ends on coming back to it.
            for (Contact c = world.ContactList.Next; c != world.ContactList; c = c.Next)
                line.Append(c.FixtureA.Tag).Append('/').Append(c.FixtureB.Tag).Append(' ');
            // The raw bits are logged, so a difference in the last binary digit shows, which
            // rounded decimals could hide.
            foreach (AeBody m in movers)
                line.Append(BitConverter.SingleToInt32Bits(m.Position.X)).Append(',').Append(BitConverter.SingleToInt32Bits(m.Position.Y)).Append(' ');
            log.Add(line.ToString());
        }
        return log;
    }

    [Fact]
    public void A_world_with_its_pool_filled_steps_to_the_bit_as_a_fresh_one()
    {
        List<string> fresh = Run(filled: false), filled = Run(filled: true);
        // the movers met the walls and each other on the way, or the log shows nothing
        Assert.Contains(fresh, l => l.Contains("mover") && l.Contains('/'));
        Assert.Equal(fresh, filled);
    }

    [Fact]
    public void The_pool_is_filled_and_the_world_left_empty()
    {
        var world = new World(AeVector2.Zero);
        ContactPool.Fill(world);
        Assert.Empty(world.BodyList);
        Assert.Equal(0, world.ContactCount);
        Assert.Equal(0, world.ProxyCount);
        // a world that already holds something is left alone
        var used = new World(AeVector2.Zero);
        used.CreateBody(AeVector2.Zero, 0f, BodyType.Static).CreateFixture(new CircleShape(1f, 1f));
        ContactPool.Fill(used);
        Assert.Single(used.BodyList);
    }
}
