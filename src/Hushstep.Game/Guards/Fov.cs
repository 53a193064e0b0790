using System.Numerics;
using Hushstep.Game.Player;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;

namespace Hushstep.Game.Guards;

/// <summary>
/// The guard's eyes, on its view cone: while the unhidden player is inside the cone and a sight ray from the
/// guard reaches them first, the guard sees them.
/// </summary>
public sealed class Fov : Behaviour
{
    /// <summary>No guard sees farther than this, however long its cone.</summary>
    public const float SightRange = 10f;

    public EnemyController? _enemyController;
    public RaycastHit hit;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_enemyController is null || PlayerBody.Of(other) is not { } player || player.isHide) return;
        // in sight on entry marks the guard as watching; the chase waits for the first stay step
        if (SightRay(other)) _enemyController.isWatchingPlayer = true;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (_enemyController is null || PlayerBody.Of(other) is not { } player) return;
        if (player.isHide)
        {
            _enemyController.isWatchingPlayer = false;
            return;
        }
        // out of sight behind a wall changes nothing: a guard that was watching keeps watching
        if (!SightRay(other)) return;
        _enemyController.isWatchingPlayer = true;
        _enemyController.FindPlayer();
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (_enemyController is not null && other.CompareTag(PlayerBody.Tag)) _enemyController.isWatchingPlayer = false;
    }

    private bool SightRay(Collider player)
    {
        Vector3 origin = _enemyController!.Transform.Position;
        Vector3 target = PlayerBody.PositionOf(player);
        return Runtime.Physics.Raycast(origin, target - origin, out hit, SightRange) && hit.Transform.Object.CompareTag(PlayerBody.Tag);
    }
}
