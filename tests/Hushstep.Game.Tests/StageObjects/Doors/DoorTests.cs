/*
 * Plays locked doors, their keys and rising gates in a running stage, and checks what a step onto
 * a key or a gate sets off and how the motion ends. Every test builds its stage from the same
 * layout and finds the objects by id once the run has started. Where the player sets things off,
 * they are first held clear, then placed on the trigger; one physics step delivers the entry, and
 * stepping the host plays out the movement, so the checks depend on the order and length of those
 * steps. Whether something bars the way is asked with a ray along the floor.
 */
using System.Numerics;
using Hushstep.Game.Audio;
using Hushstep.Game.Guards;
using Hushstep.Game.StageObjects.Doors;
using Hushstep.Game.Tests.Guards;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Services;

namespace Hushstep.Game.Tests.StageObjects.Doors;

/// <summary>Locked doors and their keys, and the gates that rise behind the player, on the headless host.</summary>
public class DoorTests
{
    // the key at (-2, 2), its door across x = 3 (the leaf lies along z), a gate across the floor at (2, 2)
    private static string Stage(float gateStart = ObstacleDoorConfig.DefaultStartHeight, string more = "") => StageRun.Open($$"""
        { "id": "key", "kind": "key", "at": [-2, 2], "door": "door" },
        { "id": "door", "kind": "door", "at": [3, -3], "key": "key", "facing": 90 },
        { "id": "gate", "kind": "obstacleDoor", "at": [2, 2], "startHeight": {{gateStart.ToString(System.Globalization.CultureInfo.InvariantCulture)}} }
        {{more}}
        """);

    /// <summary>
    /// Starts with a comma because it is appended after the gate in the object list. The route runs
    /// along z = 2, the row that holds both the key (x = -2) and the gate (x = 2), so one crossing
    /// touches both.
    /// </summary>
    private const string Walker = """
        , { "id": "walker", "kind": "patrolGuard", "at": [-4, 2], "facing": 90, "route": [[4, 2], [-4, 2]], "viewRange": 1, "viewAngle": 20, "speed": 2 }
        """;

    /// <summary>
    /// An unknown id throws here, but an object without the component gives null despite the return
    /// type, and the test then fails only where the result is used.
    /// </summary>
    private static T Find<T>(StageRun run, string id) where T : class => run.Host.Find(id)!.GetComponent<T>()!;

    /// <summary>
    /// Reads the static sound manager, so a run must have been started before this is called.
    /// </summary>
    private static Platform.Audio.AudioSource Sound(int i) => SoundManager.instance!.sounds[i].Source!;

    /// <summary>Whether a ray along the floor from (-5, z) toward +x is stopped first by <paramref name="collider"/>.</summary>
    private static bool Blocks(Collider collider, float z) =>
        PhysicsQueries.Raycast(new Vector3(-5, 1, z), Vector3.UnitX, out var hit, 11f) && hit.Collider == collider;

    /// <summary>
    /// Only the player may set off a key or a gate; a guard's body passing through their triggers
    /// must leave both armed.
    /// </summary>
    [Fact]
    public void A_guard_walking_over_a_key_and_a_gate_changes_nothing()
    {
        using var run = StageRun.Start(Stage(more: Walker));
        // Six tiles from the guard's row and hidden, so nothing but the guard touches the key or
        // the gate.
        run.HoldPlayer(new Vector3(-4, 0, -4), hide: true);
        var walker = run.Guard<WalkEnemy>("walker");
        Assert.True(run.Host.StepUntil(() => walker.Transform.Position.X > 3f, 600), "the guard crosses the key and the gate");
        // Longer than the second a leaf takes to sink, so a door opened by mistake would be well
        // under way or finished by the checks.
        run.Host.StepSeconds(1.5);

        Assert.True(Find<Collider>(run, "key").Enabled);
        Assert.Equal(0f, run.Host.Find("key")!.Transform.Position.Y);
        var door = Find<DoorObj>(run, "door");
        Assert.True(door._door!.ActiveSelf);
        Assert.Equal(0f, door._door.Transform.LocalPosition.Y);
        Assert.False(door.dustEffect!.ActiveSelf);
        var gate = Find<Collider>(run, "gate");
        Assert.True(gate.Enabled && gate.IsTrigger);
        Assert.Equal(ObstacleDoorConfig.DefaultStartHeight, gate.Transform.Position.Y);
        Assert.Null(run.Outcome);
    }

    [Fact]
    public void The_key_opens_its_door_once_the_leaf_blocking_the_way_until_it_has_sunk_a_full_second()
    {
        using var run = StageRun.Start(Stage());
        var door = Find<DoorObj>(run, "door");
        var leaf = door._door!;
        var leafCollider = leaf.GetComponent<Collider>()!;
        var key = run.Host.Find("key")!;
        // Key and door must point at each other, as the two ids in the stage file do.
        Assert.Same(key, door._key);
        Assert.Same(door, key.GetComponent<KeyObj>()!._door);
        // Shows that the ray does meet the closed leaf, without which the later check that the way
        // is free would prove nothing.
        Assert.True(Blocks(leafCollider, -3f));
        // the key's shape shows through a bush or a wall over it, and only while it still opens something
        var shape = key.Transform.Find("KeyShape")!.Object.GetComponentsInChildren<Platform.Rendering.MeshRenderer>();
        Assert.Contains(shape, r => r.SilhouetteColour is not null);
        run.HoldPlayer(new Vector3(-2, 0, 0));

        run.Place(new Vector3(-2, 0, 2));
        run.PhysicsSteps(1);
        Assert.False(Find<Collider>(run, "key").Enabled);
        Assert.All(shape, r => Assert.Null(r.SilhouetteColour));
        Assert.True(Sound(SoundId.DoorClunk).IsPlaying && Sound(SoundId.DoorCreak).IsPlaying);
        Assert.True(door.dustEffect!.ActiveSelf);
        Assert.Equal(new[] { HapticKind.Light }, run.Haptics.Played);

        run.Host.StepSeconds(0.5);
        Assert.Equal(-0.1f, key.Transform.LocalPosition.Y, 4);
        Assert.Equal(DoorObj.SpentKey, door._material_key!.Color);
        // every part of the key greys together, the first one being its renderer
        Assert.Same(door._material_key, key.GetComponentInChildren<Platform.Rendering.MeshRenderer>()!.Material);
        // The leaf sinks 1 in a second, so after about half a second it is near -0.5.
        Assert.InRange(leaf.Transform.LocalPosition.Y, -0.6f, -0.4f);

        run.Host.StepSeconds(0.4);
        Assert.True(leaf.ActiveSelf);
        Assert.True(Blocks(leafCollider, -3f), "the sinking leaf still stands in the way");
        run.Host.StepSeconds(0.15);
        Assert.False(leaf.ActiveSelf);
        Assert.Equal(-1f, leaf.Transform.LocalPosition.Y, 4);
        Assert.False(Blocks(leafCollider, -3f));
        Assert.True(door.dustEffect.ActiveSelf, "the dust is never switched off");

        // off the key and on again: nothing more
        Sound(SoundId.DoorClunk).Stop();
        // Both sounds are silenced first, so either one playing after the second visit could only
        // have been started by it.
        Sound(SoundId.DoorCreak).Stop();
        run.Place(new Vector3(-2, 0, 0));
        run.PhysicsSteps(2);
        run.Place(new Vector3(-2, 0, 2));
        run.PhysicsSteps(2);
        Assert.False(Sound(SoundId.DoorClunk).IsPlaying || Sound(SoundId.DoorCreak).IsPlaying);
        Assert.Single(run.Haptics.Played);
        Assert.Equal(-0.1f, key.Transform.LocalPosition.Y, 4);
    }

    /// <summary>
    /// The gate ends at height 1 from either side: from -2 it climbs, from 2.5 it comes down.
    /// </summary>
    [Theory]
    [InlineData(ObstacleDoorConfig.DefaultStartHeight)]
    [InlineData(-2f)]
    [InlineData(2.5f)]
    public void A_gate_the_player_crosses_rises_with_no_collider_to_world_height_1_and_then_stands_solid(float start)
    {
        using var run = StageRun.Start(Stage(start));
        var gate = Find<Collider>(run, "gate");
        run.HoldPlayer(new Vector3(2, 0, 0));
        Assert.False(Blocks(gate, 2f), "a trigger stops nothing");

        run.Place(new Vector3(2, 0, 2));
        run.PhysicsSteps(1);
        Assert.False(gate.Enabled);
        run.Place(new Vector3(2, 0, 3.5f)); // on through, out of the way of the rays
        for (int i = 0; i < 20; i++)
        {
            run.Host.Step(2);
            Assert.False(gate.Enabled, "no collider at all while it moves");
            Assert.False(Blocks(gate, 2f));
        }
        float y = gate.Transform.Position.Y;
        // From 2.5 the height must now lie between 1 and 2.5, from -2 between -2 and 1; a gate
        // that had not moved or had already arrived fails.
        Assert.True(start < 1f ? y > start && y < 1f : y < start && y > 1f, $"on its way from {start} to 1 ({y})");

        run.Host.StepSeconds(0.4);
        Assert.Equal(1f, gate.Transform.Position.Y, 4);
        Assert.True(gate.Enabled);
        Assert.False(gate.IsTrigger);
        Assert.True(Blocks(gate, 2f), "solid now");
    }
    [Fact]
    public void The_dust_at_an_opened_doors_foot_swells_rises_spreads_and_fades_over_a_second_and_a_half_then_is_gone()
    {
        using var run = StageRun.Start(Stage());
        var door = Find<DoorObj>(run, "door");
        var dust = door.dustEffect!;
        var puffs = Enumerable.Range(0, 10).Select(i => dust.Transform.Find("Puff" + i)!).ToArray();
        var material = puffs[0].Object.GetComponent<Platform.Rendering.MeshRenderer>()!.SharedMaterial!;
        // the first puff rests at the leaf's left end on its near side, 0.12 across
        Assert.Equal(new Vector3(-0.42f, 0.06f, 0.14f), puffs[0].LocalPosition);
        Assert.Equal(0.12f, puffs[0].LocalScale.X, 4);
        run.HoldPlayer(new Vector3(-2, 0, 0));
        run.Place(new Vector3(-2, 0, 2));
        run.PhysicsSteps(1);
        Assert.True(dust.ActiveSelf);
        Assert.InRange(material.Color.A, 0.57f, 0.6f);

        // halfway: risen 0.175, a fifth further along the leaf and more than twice as far from it, twice the size,
        // and a quarter as thick as it started
        run.Host.StepSeconds(0.7);
        var half = puffs[0].LocalPosition;
        Assert.InRange(half.Y, 0.225f, 0.245f);
        // The puff's x grows from -0.42 to 1.4 times that by the end, so halfway it is 1.2 times,
        // -0.504. In the same way z is 0.14 * 2.25 = 0.315.
        Assert.InRange(half.X, -0.51f, -0.498f);
        Assert.InRange(half.Z, 0.305f, 0.325f);
        Assert.InRange(puffs[0].LocalScale.X, 0.235f, 0.245f);
        // A quarter of the starting 0.6 is 0.15, where an even fade would still be at 0.3.
        Assert.InRange(material.Color.A, 0.13f, 0.17f);
        Assert.All(puffs, p => Assert.True(p.Object.ActiveSelf));

        run.Host.StepSeconds(0.75);
        // Looks at each puff's own switch, not at the dust object that holds them.
        Assert.All(puffs, p => Assert.False(p.Object.ActiveSelf));
        Assert.Equal(0f, material.Color.A, 3);
        // End values from the rest position: x is -0.588, y has risen 0.35 from 0.06, and z is
        // 0.49.
        Assert.Equal(new Vector3(-0.42f * 1.4f, 0.41f, 0.14f * 3.5f), puffs[0].LocalPosition);
    }
}
