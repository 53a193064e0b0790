using Hushstep.Game.Player;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Tweens;
using static Hushstep.Platform.Tweens.KeptTweens;

namespace Hushstep.Game.StageObjects.Doors;

/// <summary>
/// A gate lying in the floor that lets everything pass until the player crosses it; then it rises, with nothing
/// to stop on the way, to stand at height 1 and bar the way back.
/// </summary>
public sealed class ObstacleDoorObj : Behaviour
{
    public const float RaisedY = 1f;
    public const float RiseSeconds = 1f;

    private Collider? _own;
    private Tweener? _rise;

    // the rise made now, dead, and played when the player crosses, so crossing makes nothing
    protected override void OnFirstFrame() => _ = Rising;

    private Tweener Rising => _rise ??= Dead(Transform.TweenMoveY(RaisedY, RiseSeconds).OnComplete(Stand));

    private void Stand()
    {
        if (_own is null) return;
        _own.Enabled = true;
        _own.IsTrigger = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PlayerBody.Tag)) return;
        var own = GetComponent<Collider>();
        if (own is null) return;
        own.Enabled = false;
        _own = own;
        Again(Rising, Transform);
    }
}
