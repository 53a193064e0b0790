using Hushstep.Platform.Objects;

namespace Hushstep.Game.Player;

/// <summary>The follow camera. Holds its authored pose so a restart can put it back.</summary>
public sealed class CameraMove : Behaviour
{
    private System.Numerics.Vector3 oriPos;

    protected override void OnCreate() => oriPos = Transform.Position;

    public void ReStart() => Transform.Position = oriPos;
}
