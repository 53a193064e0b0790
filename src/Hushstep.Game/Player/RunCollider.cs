using Hushstep.Game.Guards;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;

namespace Hushstep.Game.Player;

/// <summary>
/// The running-noise sphere around the player: every physics step, every guard inside it hears the player, as
/// long as the player runs and is not hidden. Walking is silent to guards.
/// </summary>
public sealed class RunCollider : Behaviour
{
    public PlayerMove? _player;

    protected override void OnFirstFrame() => _player = PlayerMove.instance;

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag(GuardBuilder.Tag)) return;
        if (_player is not { isRun: true, isHide: false }) return;
        // the guard component sits on the same object as the body collider it touched
        var guard = other.GetComponent<EnemyController>();
        guard?.HearSound(_player.Object);
    }
}
