/*
 * Checks the path from the game's haptic calls to the gamepad's rumble motor. A DesktopRun is
 * started with a recording Motor in place of a device, and the static Haptic.Play then ends up in
 * its list of jolts, unless the player's haptics setting is off.
 */
using Hushstep.Desktop.Input;
using Hushstep.Game.Audio;
using Hushstep.Game.GameFlow;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Services;
using Hushstep.Desktop.Launch;
using Hushstep.Desktop.Hosting;

namespace Hushstep.Desktop.Tests.Input;

public class GamepadHapticsTests
{
    private sealed class Motor : IRumbleMotor
    {
        public List<(float Strong, float Weak, int Ms)> Jolts { get; } = new();
        /// <summary>
        /// Records the jolt and reports success, as a motor that really rumbled would.
        /// </summary>
        public bool Rumble(float strong, float weak, int milliseconds)
        {
            Jolts.Add((strong, weak, milliseconds));
            return true;
        }
    }

    [Fact]
    public void The_game_s_haptics_rumble_the_gamepad_light_medium_heavy_and_the_setting_switches_it_off()
    {
        var motor = new Motor();
        var run = new DesktopRun(new LaunchOptions
        {
            DataDirectory = Directory.CreateTempSubdirectory("hushstep-rumble-").FullName,
            Headless = true,
            StageFile = Path.Combine(AppContext.BaseDirectory, "stages", "02-the-hall.json"),
            Seed = 1,
        }, new MemoryLogSink(), rumble: motor);
        run.Start();
        for (int i = 0; i < 10; i++) run.Frame(HeadlessLoop.FrameSeconds);
        // Anything the start itself made rumble is dropped, so the counts below begin at zero.
        motor.Jolts.Clear();

        foreach (var kind in new[] { HapticKind.Light, HapticKind.Medium, HapticKind.Heavy }) Haptic.Play(kind);
        Assert.Equal(3, motor.Jolts.Count);
        Assert.True(motor.Jolts[0].Strong < motor.Jolts[1].Strong && motor.Jolts[1].Strong < motor.Jolts[2].Strong);
        Assert.True(motor.Jolts[0].Ms < motor.Jolts[2].Ms);

        GameManager.instace!.HapticOnOff(false);
        Haptic.Play(HapticKind.Heavy);
        // Still three: the heavy jolt played while the setting was off was swallowed, not kept for
        // later, as the count of four below confirms.
        Assert.Equal(3, motor.Jolts.Count);
        GameManager.instace!.HapticOnOff(true);
        Haptic.Play(HapticKind.Light);
        Assert.Equal(4, motor.Jolts.Count);
    }
}
