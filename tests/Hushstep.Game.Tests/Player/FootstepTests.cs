/*
 * Checks the rings that spread under the player's feet and the sounds that go with them. The stage
 * tests open a `PlayerStage`, call a footfall method directly instead of waiting for a walk or run
 * cycle, then step the host and read the wave objects. The helpers reach through the static
 * `Hero`, so a stage must be open before they are used. The last test needs no stage: it measures
 * the ring mesh itself.
 */
using System.Numerics;
using Hushstep.Game.Audio;
using Hushstep.Game.Player;
using Hushstep.Game.Scenes;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Rendering;
using static Hushstep.Game.Tests.Player.PlayerStage;

namespace Hushstep.Game.Tests.Player;

public class FootstepTests
{
    private static PlayerFootStep Feet => Hero.GetComponent<PlayerFootStep>()!;

    /// <summary>
    /// Looks the method up by name among the public ones only; a renamed or non-public step yields
    /// null here and fails at run time, not when compiling.
    /// </summary>
    private static void Footfall(string step) => typeof(PlayerFootStep).GetMethod(step)!.Invoke(Feet, null);

    /// <summary>
    /// Any name not listed falls through to the right running wave, so a misspelt one goes
    /// unnoticed.
    /// </summary>
    private static SceneObject Wave(string name) => name switch
    {
        "walkL" => Hero.walkStepWaveL!,
        "walkR" => Hero.walkStepWaveR!,
        "runL" => Hero.runStepWaveL!,
        _ => Hero.runStepWaveR!,
    };

    /// <summary>
    /// The wave object holds the place on the floor, while its first child carries the spreading
    /// scale.
    /// </summary>
    private static Transform Ring(SceneObject wave) => wave.Transform.GetChild(0);

    private static bool Playing(int sound) => SoundManager.instance!.sounds[sound].Source!.IsPlaying;

    [Theory]
    [InlineData("LeftWalkStep", false, "walkL", 0)]
    [InlineData("RightWalkStep", false, "walkR", 0)]
    [InlineData("LeftRunStep", false, "runL", 1)]
    [InlineData("RightRunStep", false, "runR", 1)]
    // on a swamp floor every footfall makes the swamp sound, walking or running
    [InlineData("LeftWalkStep", true, "walkL", 2)]
    [InlineData("RightWalkStep", true, "walkR", 2)]
    [InlineData("LeftRunStep", true, "runL", 2)]
    [InlineData("RightRunStep", true, "runR", 2)]
    public void A_footfall_shows_the_wave_under_its_own_foot_and_plays_its_own_sound(string step, bool swamp, string wave, int sound)
    {
        using var s = Open();
        Feet.isSwamp = swamp;
        Footfall(step);
        foreach (var name in new[] { "walkL", "walkR", "runL", "runR" })
            Assert.Equal(name == wave, Wave(name).ActiveSelf);
        // Checking the three sounds together also catches a footfall that plays a second one, such
        // as the walking sound on a swamp.
        for (int i = 0; i <= 2; i++)
            Assert.Equal(i == sound, Playing(i));
    }

    [Theory]
    [InlineData("LeftWalkStep", "walkL", 0.45f)]
    [InlineData("RightRunStep", "runR", 1.1f)]
    public void A_footfall_starts_a_wave_still_playing_over_from_its_smallest_ring(string step, string wave, float radius)
    {
        using var s = Open();
        var o = Wave(wave);
        Footfall(step);
        var first = o.Transform.Position;
        s.Host.Step(12);
        // the character moves on while the ring spreads where the foot came down
        Hero.Transform.Position += new Vector3(1f, 0f, 0.5f);
        s.Host.Step(6);
        Assert.True(Ring(o).LocalScale.X > radius * 0.5f);
        Assert.Equal(0f, Vector3.Distance(first, o.Transform.Position), 4);

        Footfall(step);
        Assert.True(o.ActiveSelf);
        // Read before another frame runs, so this is the starting size: a quarter of the full
        // radius, 0.275 for 1.1.
        Assert.Equal(radius * 0.25f, Ring(o).LocalScale.X, 4);
        // the new ring comes up under the foot where it is now, not where the last one was left
        Assert.Equal(0f, Vector3.Distance(first + new Vector3(1f, 0f, 0.5f), o.Transform.Position), 3);
    }

    [Fact]
    public void A_wave_spreads_and_fades_over_its_time_then_shows_nothing_until_the_next_footfall()
    {
        using var s = Open();
        var o = Hero.runStepWaveL!; // 1.1 wide, 0.7 s
        Footfall("LeftRunStep");
        var ring = o.GetComponentInChildren<MeshRenderer>()!;
        float size = 0f, alpha = 1f;
        // At 60 frames a second 0.7 s is 42 frames, so 40 stop short of the end and the 3 after
        // the loop pass it.
        for (int i = 0; i < 40; i++) // just under 0.7 s
        {
            s.Host.Step();
            Assert.True(ring.Transform.LocalScale.X > size, $"the ring stops spreading at frame {i}");
            Assert.True(ring.Material.Color.A < alpha, $"the ring stops fading at frame {i}");
            (size, alpha) = (ring.Transform.LocalScale.X, ring.Material.Color.A);
        }
        Assert.InRange(size, 1.0f, 1.1f);
        Assert.InRange(alpha, 0f, 0.01f);
        s.Host.Step(3);
        Assert.Equal(Vector3.Zero, ring.Transform.LocalScale);
        // A long wait shows that the wave does not start over by itself.
        s.Host.StepSeconds(2.0);
        Assert.Equal(Vector3.Zero, ring.Transform.LocalScale);
    }

    [Fact]
    public void The_ring_waves_are_drawn_with_covers_the_band_from_four_fifths_of_its_radius_to_its_edge_all_round()
    {
        var mesh = PlayerBuilder.Ring;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        float area = 0f;
        // Half the cross product's length is a triangle's area whichever way it faces, so front
        // and back add up instead of cancelling.
        for (int i = 0; i < t.Length; i += 3)
            area += Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length() / 2f;
        // drawn from both sides, so each part of the band is covered twice
        float band = MathF.PI * (1f - 0.8f * 0.8f);
        // Flat segments cut inside the round edge, so the ratio falls slightly under 1.
        Assert.InRange(area / (2f * band), 0.98f, 1.0001f);
        var angles = new List<float>();
        foreach (var p in v)
        {
            Assert.InRange(p.Length(), 0.8f - 1e-4f, 1f + 1e-4f);
            Assert.Equal(0f, p.Y);
            angles.Add(MathF.Atan2(p.X, p.Z));
        }
        angles.Sort();
        // Neighbouring angles miss the gap across the ±π seam, so it is appended: with ends at
        // -3.1 and 3.1 it is -3.1 + 6.283 - 3.1, about 0.083. Vertices sharing an angle only add
        // zeros.
        float widestGap = angles.Zip(angles.Skip(1), (a, b) => b - a).Append(angles[0] + 2f * MathF.PI - angles[^1]).Max();
        Assert.True(widestGap < 0.2f, $"the ring has a gap of {widestGap} radians");
    }
}
