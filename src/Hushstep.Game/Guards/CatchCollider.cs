using Hushstep.Game.GameFlow;
using Hushstep.Game.Player;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;

namespace Hushstep.Game.Guards;

/// <summary>
/// The guard's hands, on its catch sphere: an unhidden player inside it is caught, and the attempt ends. The
/// guards switch the sphere's object on only while they run to a target.
/// </summary>
public sealed class CatchCollider : Behaviour
{
    public EnemyController? enemyController;
    public PlayerMove? _player;
    public CameraMove? _camera;

    protected override void OnFirstFrame()
    {
        _player = PlayerMove.instance;
        _camera = Camera.FindMain(Runtime)?.GetComponent<CameraMove>();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (enemyController is null || PlayerBody.Of(other) is not { } player) return;
        if (PlayerMove.instance is { isHide: true }) return;
        // the player switches its own collider off first, which ends every contact: the catch runs once
        player.GotCatch(enemyController.Object);
        enemyController.GotCatch();
        _camera?.GotCatch();
        GameManager.instace?.GameOver(enemyController.alertedBy);
    }
}
