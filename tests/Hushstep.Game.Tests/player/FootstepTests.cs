/*
 * Calls the player's footstep methods directly, without playing a walk, and checks which wave
 * object appears, which sound plays and how a wave restarts. Each test opens a player stage first,
 * because the helpers read the live Hero and SoundManager.
 */
using System.Numerics;
using Hushstep.Game.Audio;
using Hushstep.Game.Player;
using Hushstep.Platform.Objects;
using static Hushstep.Game.Tests.Player.PlayerStage;

namespace Hushstep.Game.Tests.Player;

public class FootstepTests
{
    private static PlayerFootStep Feet => Hero.GetComponent<PlayerFootStep>()!;

    /// <summary>
    /// GetMethod with only a name finds public methods, so a step that is renamed or made private
    /// fails here on null.
    /// </summary>
    private static void Footfall(string step) => typeof(PlayerFootStep).GetMethod(step)!.Invoke(Feet, null);

    /// <summary>
    /// Names other than the first three fall through to the right running wave.
    /// </summary>
    private static SceneObject Wave(string name) => name switch
    {
        "walkL" => Hero.walkStepWaveL!,
        "walkR" => Hero.walkStepWaveR!,
        "runL" => Hero.runStepWaveL!,
        _ => Hero.runStepWaveR!,
    };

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
        // Set directly, so no swamp floor is needed under the hero.
        Feet.isSwamp = swamp;
        Footfall(step);
        foreach (var name in new[] { "walkL", "walkR", "runL", "runR" })
            Assert.Equal(name == wave, Wave(name).ActiveSelf);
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
        // Eighteen frames in, the ring must be past half its radius, so the later drop is a real
        // restart.
        Assert.True(Ring(o).LocalScale.X > radius * 0.5f);
        // World positions are compared, so a wave that followed the hero would fail.
        Assert.Equal(0f, Vector3.Distance(first, o.Transform.Position), 4);

        Footfall(step);
        Assert.True(o.ActiveSelf);
        // Back at a quarter of the full radius: 0.45 gives 0.1125, and 1.1 gives 0.275.
        Assert.Equal(radius * 0.25f, Ring(o).LocalScale.X, 4);
    }
}
