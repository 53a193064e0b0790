using Hushstep.Platform.Physics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AeBody = nkast.Aether.Physics2D.Dynamics.Body;
using AeVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Hushstep.Platform.Tests.Physics;

public class BroadPhaseRoomTests
{
    /// <summary>
    /// A crowd of 48 movers spread about a post, all running in on it and packing against each other, with a wall added half way: each
    /// step's contacts and places written down, and the pairs' buffer's capacity after each step.
    /// </summary>
    private static (List<string> Log, List<int> PairRoom) Crowd(bool roomy)
    {
        var world = new World(AeVector2.Zero);
        ContactPool.Fill(world);
        var room = new BroadPhaseRoom();
        var log = new List<string>();
        var pairRoom = new List<int>();
        world.CreateBody(AeVector2.Zero, 0f, BodyType.Static).CreateFixture(new CircleShape(0.5f, 1f)).Tag = "post";
        var movers = new List<AeBody>();
        for (int i = 0; i < 48; i++)
        {
            float angle = i * 0.7f, radius = 2f + i % 4 * 0.8f;
            AeBody m = world.CreateBody(new AeVector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius), 0f, BodyType.Dynamic);
            m.CreateFixture(new CircleShape(0.3f, 1f)).Tag = $"mover {i}";
            m.LinearVelocity = new AeVector2(-2f * MathF.Cos(angle), -2f * MathF.Sin(angle));
            movers.Add(m);
        }
        for (int step = 0; step < 90; step++)
        {
            if (step == 45)
                world.CreateBody(new AeVector2(0f, 2f), 0f, BodyType.Static)
                    .CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(2f, 0.2f), 1f)).Tag = "wall";
            if (roomy) room.Fit(world.ContactManager.BroadPhase);
            world.Step(1f / 50f);
            pairRoom.Add(BroadPhaseRoom.PairCapacity(world.ContactManager.BroadPhase));
            var line = new System.Text.StringBuilder();
            for (Contact c = world.ContactList.Next; c != world.ContactList; c = c.Next)
                line.Append(c.FixtureA.Tag).Append('/').Append(c.FixtureB.Tag).Append(' ');
            foreach (AeBody m in movers)
                line.Append(BitConverter.SingleToInt32Bits(m.Position.X)).Append(',').Append(BitConverter.SingleToInt32Bits(m.Position.Y)).Append(' ');
            log.Add(line.ToString());
        }
        return (log, pairRoom);
    }

    [Fact]
    public void A_crowd_steps_to_the_bit_as_before_and_the_pairs_buffer_never_grows_in_play()
    {
        Assert.True(BroadPhaseRoom.Works, "the library's broad phase buffers were not found: a library update renamed them");
        var (plain, plainRoom) = Crowd(roomy: false);
        var (roomy, roomyRoom) = Crowd(roomy: true);
        // the moves pending when the room is made are kept: every contact is found as without it
        Assert.Equal(plain, roomy);
        // the crowd sets new highs for the library's own buffer in play; the roomy one, made at the first step,
        // never grows, the wall added in play included
        Assert.True(plainRoom.Max() > plainRoom[0], $"the crowd never grew the library's buffer after its first step ({string.Join(", ", plainRoom.Distinct())}): the fixture shows nothing");
        Assert.Equal([(49 + 24) * BroadPhaseRoom.PairsPerProxy], roomyRoom.Distinct());
        Assert.True(roomyRoom[0] >= plainRoom.Max());
    }

    [Fact]
    public void Room_is_made_for_half_as_many_proxies_again_and_grows_only_past_them()
    {
        var world = new World(AeVector2.Zero);
        var room = new BroadPhaseRoom();
        var bp = world.ContactManager.BroadPhase;
        for (int i = 0; i < 300; i++) world.CreateBody(new AeVector2(i, 0f), 0f, BodyType.Dynamic).CreateFixture(new CircleShape(0.3f, 1f));
        room.Fit(bp);
        Assert.Equal(BroadPhaseRoom.PairsPerProxy * 450, BroadPhaseRoom.PairCapacity(bp));
        Assert.Equal(450, BroadPhaseRoom.MoveCapacity(bp));
        world.Step(1f / 50f);
        // up to half as many proxies again come in: nothing is made
        for (int i = 0; i < 150; i++) world.CreateBody(new AeVector2(i, 5f), 0f, BodyType.Dynamic).CreateFixture(new CircleShape(0.3f, 1f));
        long before = GC.GetAllocatedBytesForCurrentThread();
        room.Fit(bp);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // one more, and the room grows with them
        world.CreateBody(new AeVector2(0f, 9f), 0f, BodyType.Dynamic).CreateFixture(new CircleShape(0.3f, 1f));
        room.Fit(bp);
        Assert.Equal(BroadPhaseRoom.PairsPerProxy * (451 + 225), BroadPhaseRoom.PairCapacity(bp));
    }
}

public class ColliderListRoomTests
{
    [Fact]
    public void Every_collider_switched_off_and_on_between_two_steps_grows_nothing_and_each_still_meets_its_others()
    {
        var s = new PhysicsScene();
        var triggers = new List<SphereCollider>();
        for (int i = 0; i < 300; i++) triggers.Add(s.Sphere($"t{i}", i * 3f, 0f, 0.5f, trigger: true));
        var mover = s.Sphere("mover", 0f, 0f, 0.5f, body: BodyKind.Kinematic);
        s.StepPhysics(2);
        Assert.Equal(1, s.World.ContactPairCount);
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var t in triggers)
        {
            t.Enabled = false;
            t.Enabled = true;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // the holes close at the next step, and the pair is found again
        s.StepPhysics();
        Assert.Equal(1, s.World.ContactPairCount);
    }
}
