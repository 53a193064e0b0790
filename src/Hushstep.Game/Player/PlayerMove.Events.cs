using System.Collections;
using System.Numerics;
using Hushstep.Game.GameFlow;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Routines;
using Hushstep.Platform.Tweens;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Player;

/// <summary>What the rest of the stage does to the player: the goal, a catch, a restart, a hole journey, a speed pad.</summary>
public sealed partial class PlayerMove
{
    public const float SpeedUpSeconds = 5f;
    /// <summary>Real seconds the caught curtain takes to turn the screen black.</summary>
    public const float CaughtFadeSeconds = 1.5f;

    /// <summary>Stops the character where it stands and closes the joystick (the player drops into a hole).</summary>
    public void StopMove()
    {
        isRun = false;
        mousePosTrail?.SetActive(false);
        runSprite?.SetActive(false);
        JoyStickBack?.Object.SetActive(false);
        Speed = Vector3.Zero;
        Enabled = false;
        if (BodyOrNull is { } body) body.Velocity = Vector3.Zero;
    }

    /// <summary>Gives the character back to the finger (the player has climbed out of a hole).</summary>
    public void StartMove()
    {
        if (runSpriteImage is not null) runSpriteImage.Color = runConstColor;
        if (JoyStick is not null) JoyStick.AnchoredPosition = Vector2.Zero;
        if (mousePosTrail is not null) mousePosTrail.Transform.LocalPosition = Vector3.Zero;
        TweenTrail(Colour.Black, 0.2f);
        JoyStickBack?.Object.SetActive(true);
        mousePosTrail?.SetActive(true);
        runSprite?.SetActive(true);
        Enabled = true;
    }

    /// <summary>The player reached the goal: nothing notices them any more, and the goal effect shows.</summary>
    public void Goal(SceneObject? goalObj)
    {
        _ = goalObj;
        if (GetComponent<Collider>() is { } volume) volume.Enabled = false;
        // footfalls that come after this show no waves
        if (runStepWaveR is not null) runStepWaveR.Transform.LocalScale = Vector3.Zero;
        if (runStepWaveL is not null) runStepWaveL.Transform.LocalScale = Vector3.Zero;
        if (walkStepWaveL is not null) walkStepWaveL.Transform.LocalScale = Vector3.Zero;
        if (walkStepWaveR is not null) walkStepWaveR.Transform.LocalScale = Vector3.Zero;
        runSprite?.SetActive(false);
        GoalEffect?.SetActive(true);
        if (mousePosSprite is not null) mousePosSprite.Enabled = false;
        Enabled = false;
        // The player stops at the goal. The body would keep its last velocity: nothing on our floor slows it, and
        // it would slide on through the goal and into the wall behind while the screen fades.
        Speed = Vector3.Zero;
        if (BodyOrNull is { } body) body.Velocity = Vector3.Zero;
    }

    /// <summary>A guard (or a camera's laser) caught the player: stop, turn to the catcher, fade the screen to black.</summary>
    public void GotCatch(SceneObject? _enemy)
    {
        StopMove();
        if (GetComponent<Collider>() is { } volume) volume.Enabled = false;
        SetAnimation(PlayerPose.Caught);

        if (_enemy is not null)
        {
            // Only the turn about the vertical axis, so a catcher above or below does not tip the character over:
            // the look rotation's y and w parts alone, which is the look along the direction laid flat. A catcher
            // straight overhead gives no direction on the floor; the character then keeps its facing rather than
            // snapping round to the floor plan's forward.
            Vector3 toward = _enemy.Transform.Position - Transform.Position;
            toward.Y = 0f;
            if (toward.LengthSquared() > 1e-8f) Transform.TweenRotate(Rotations.LookRotation(toward), 0.2f);
        }

        var curtain = GameManager.instace?.startPanel;
        if (curtain?.GetComponent<Image>() is { } image)
        {
            // the stage's opening fade may still be under way on the same image: it would set the start of this one
            Runtime.Tweens.KillTarget(image);
            image.Color = Colour.Clear;
            curtain.SetActive(true);
            // real time: the curtain closes even while the clock is stopped
            image.TweenFade(1f, CaughtFadeSeconds).SetUnscaled();
        }
    }

    /// <summary>Puts the player back at the stage's start, free to move; the stage reloads right after.</summary>
    public void ReStart()
    {
        Enabled = true;
        SetAnimation(PlayerPose.Idle);
        Transform.Position = StartPosition;
    }

    /// <summary>A speed pad: twice the speed for five seconds after the last pad touched.</summary>
    public void SpeedUp()
    {
        if (isFast)
        {
            // a second pad starts the five seconds over; the speed never climbs past double
            StopAllRoutines();
            slowSpeed -= 1f;
        }
        if (SpeedupCor.IsDone) RestartRoutine(SpeedupCor);
    }

    private Routine? _speedup;

    /// <summary>The five seconds of speed, made once and started again by every pad.</summary>
    public Routine SpeedupCor => _speedup ??= MakeRoutine(new TimedSteps(FastOn, Wait.Seconds(SpeedUpSeconds), FastOff));

    private void FastOn()
    {
        isFast = true;
        slowSpeed += 1f;
        SetSpeedupEffects(true);
    }

    private void FastOff()
    {
        slowSpeed -= 1f;
        isFast = false;
        SetSpeedupEffects(false);
    }

    private void SetSpeedupEffects(bool on)
    {
        foreach (var effect in speedupEffect) effect.SetActive(on);
    }

    private Body? BodyOrNull => _rb ??= GetComponent<Body>();
}
