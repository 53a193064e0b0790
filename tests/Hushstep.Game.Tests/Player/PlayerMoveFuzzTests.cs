using CsCheck;
using Hushstep.Tests.Shared;
using Xunit.Abstractions;
using static Hushstep.Game.Tests.Player.PlayerStage;

namespace Hushstep.Game.Tests.Player;

/// <summary>
/// A finger anywhere, far past the screen or at no number at all, as a device or a hand-driven pointer could report
/// it: the joystick, the trail and the character never reach a position that is not a number, and no frame faults.
/// </summary>
public sealed class PlayerMoveFuzzTests(ITestOutputHelper output)
{
    public readonly record struct Touch(float X, float Y, int Frames, bool Lift);

    private static readonly Gen<float> Far = Gen.OneOf(
        Gen.Float[-2000, 3000],
        Gen.Float,
        Gen.Int[10, 38].Select(e => MathF.Pow(10, e) * (e % 2 == 0 ? 1 : -1)),
        Gen.OneOf(float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.MaxValue, -float.MaxValue, float.Epsilon));

    private static readonly Gen<Touch[]> Touches = Gen.Select(Far, Far, Gen.Int[1, 20], Gen.Bool, (x, y, f, l) => new Touch(x, y, f, l)).Array[1, 6];

    private static void StaysANumber(Touch[] touches)
    {
        using var s = Open();
        bool down = false;
        foreach (var t in touches)
        {
            if (!down) { s.Host.PointerDown(X0, Y0); s.Host.Step(); down = true; }
            s.Host.PointerMove(t.X, t.Y);
            for (int i = 0; i < t.Frames; i++)
            {
                s.Host.Step();
                var at = s.Position;
                var trail = Hero.mousePosTrail!.Transform.LocalPosition;
                var knob = Hero.JoyStick!.AnchoredPosition;
                Assert.True(float.IsFinite(at.X) && float.IsFinite(at.Y) && float.IsFinite(at.Z), $"the player stands at {at}");
                Assert.True(float.IsFinite(trail.X) && float.IsFinite(trail.Y) && float.IsFinite(trail.Z), $"the trail is at {trail}");
                Assert.True(float.IsFinite(knob.X) && float.IsFinite(knob.Y), $"the knob is at {knob}");
            }
            if (t.Lift) { s.Host.PointerUp(); s.Host.Step(); down = false; }
        }
        Assert.Equal(0, s.Host.Runtime.FaultCount);
    }

    [Fact]
    public void Fuzz_a_finger_far_off_the_screen_never_makes_a_position_that_is_not_a_number()
    {
        // one at a time: the game drives class-wide state
        output.WriteLine(Fuzz.Check("far finger", Touches, StaysANumber, stream: 61, iter: 300,
            print: t => string.Join("; ", t.Select(x => $"{x.X} {x.Y} x{x.Frames}{(x.Lift ? " lift" : "")}")), threads: 1));
    }
}
