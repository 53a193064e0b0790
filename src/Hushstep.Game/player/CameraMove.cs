using Hushstep.Platform.Objects;

namespace Hushstep.Game.Player;

/// <summary>The follow camera. Holds its authored pose so a restart can put it back.</summary>
public sealed class CameraMove : Behaviour
{
    private System.Numerics.Vector3 oriPos;

    // Stand-ins until the player's own work lands: only what the guards and the goal call.
    public SceneObject? chaseObj;

    protected override void OnCreate() => oriPos = Transform.Position;

    public void ReStart() => Transform.Position = oriPos;

    public void Goal() { }

    public void GotCatch() { }

    public void CameraShake(float timer, float power, bool Fade)
    {
        _ = timer;
        _ = power;
        _ = Fade;
    }
}
