using System.Numerics;
using Hushstep.Game.Player;
using Hushstep.Game.Tests.Player;
using Hushstep.Platform.Input;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Tests.Scenes;

/// <summary>The joystick shows only under a finger or the mouse, and never hides the player.</summary>
public class JoystickLookTests
{
    /// <summary>A pointer held where it is told, from keys (a stick) or from the mouse.</summary>
    private sealed class HeldPointer : IPointerSource
    {
        public PointerSample Sample;
        public PointerSample Read(double realTime) => Sample;
    }

    private static (float Back, float Rim, float Knob) Alphas()
    {
        var back = PlayerStage.Hero.JoyStickBack!;
        var rim = back.Transform.Find("Rim")!.Object.GetComponent<Image>()!;
        return (back.GetComponent<Image>()!.Color.A, rim.Color.A, PlayerStage.Hero.JoyStick!.GetComponent<Image>()!.Color.A);
    }

    [Fact]
    public void Keys_walk_the_player_with_no_joystick_on_the_screen_and_a_mouse_drag_shows_it()
    {
        using var stage = PlayerStage.Open();
        var pointer = new HeldPointer();
        stage.Host.Runtime.Pointer.Source = pointer;
        // the keys hold the pointer on the middle of the screen and push it up: W
        pointer.Sample = new PointerSample(true, new Vector2(270, 480), FromStick: true);
        stage.Host.Step();
        pointer.Sample = pointer.Sample with { TopLeftPosition = new Vector2(270, 420) };
        var from = stage.Position;
        stage.Host.Step(30);
        Assert.True(stage.Position.Z > from.Z + 0.1f, "the keys walk the player");
        Assert.Equal((0f, 0f, 0f), Alphas());

        pointer.Sample = pointer.Sample with { Pressed = false };
        stage.Host.Step(2);
        // a mouse drag away from the player: the joystick shows whole
        pointer.Sample = new PointerSample(true, new Vector2(PlayerStage.X0 + 150, 880));
        stage.Host.Step();
        pointer.Sample = pointer.Sample with { TopLeftPosition = new Vector2(PlayerStage.X0 + 150, 850) };
        stage.Host.Step(3);
        var (back, rim, knob) = Alphas();
        Assert.True(knob > 0.8f && rim > 0.4f && back > 0.1f, $"{back} {rim} {knob}");
    }

    [Fact]
    public void A_knob_held_over_the_player_turns_faint()
    {
        using var stage = PlayerStage.Open();
        var s = PlayerStage.Cam.WorldToScreenPoint(stage.Position with { Y = 0.8f });
        float height = stage.Host.Runtime.ScreenHeight;
        stage.Press(s.X, height - s.Y);
        stage.Host.Step(2);
        Assert.True(Alphas().Knob < 0.3f, $"knob {Alphas().Knob} over the player");
    }
}
