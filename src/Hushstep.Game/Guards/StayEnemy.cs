namespace Hushstep.Game.Guards;

/// <summary>The guard that stands still at its post.</summary>
public sealed class StayEnemy : PostedEnemy
{
    protected override float CalmDownSeconds => 1f;
}
