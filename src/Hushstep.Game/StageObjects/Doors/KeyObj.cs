using Hushstep.Game.Player;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;

namespace Hushstep.Game.StageObjects.Doors;

/// <summary>The plate a door's key lies on: the player stepping on it opens the door, once.</summary>
public sealed class KeyObj : Behaviour
{
    public DoorObj? _door;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PlayerBody.Tag)) return;
        var own = GetComponent<Collider>();
        if (own is not null) own.Enabled = false;
        _door?.DoorOpen();
    }
}
