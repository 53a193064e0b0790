using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Tweens;

namespace Hushstep.Game.StageObjects.Doors;

/// <summary>
/// A gate lying in the floor that lets everything pass until the player crosses it; then it rises, with nothing
/// to stop on the way, to stand at height 1 and bar the way back.
/// </summary>
public sealed class ObstacleDoorObj : Behaviour
{
    public const float RaisedY = 1f;
    public const float RiseSeconds = 1f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        var own = GetComponent<Collider>();
        if (own is null) return;
        own.Enabled = false;
        Transform.TweenMoveY(RaisedY, RiseSeconds).OnComplete(() =>
        {
            own.Enabled = true;
            own.IsTrigger = false;
        });
    }
}
