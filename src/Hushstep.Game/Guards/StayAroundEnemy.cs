using Hushstep.Platform.Maths;

namespace Hushstep.Game.Guards;

/// <summary>The guard that stands at its post and keeps turning on the spot, sweeping its view cone around.</summary>
public sealed class StayAroundEnemy : PostedEnemy
{
    /// <summary>Turning rate in steps of 0.8° a frame; negative turns the other way, 0 not at all.</summary>
    public int rotateSpeed = 1;

    protected override float CalmDownSeconds => 0.8f;

    // The turn is a fixed amount a frame, not scaled by the frame time: it turns faster at a higher frame rate
    // and keeps turning while the clock is stopped, as the guard always has.
    protected override void IdleStep() =>
        Transform.LocalRotation *= Rotations.Euler(0f, 0.8f * rotateSpeed, 0f);
}
