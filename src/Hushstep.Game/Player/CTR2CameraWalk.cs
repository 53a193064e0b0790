using System.Collections;
using System.Numerics;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Routines;
using Hushstep.Platform.Tweens;

namespace Hushstep.Game.Player;

/// <summary>
/// A recorded shot that cuts on from <see cref="CTRCameraMove"/>: the camera starts at its high zoomed view and
/// pulls back to a lower, wider one.
/// </summary>
public sealed class CTR2CameraWalk : Behaviour
{
    public static readonly Vector3 EndPosition = new(4f, 6f, 4f);
    public static readonly Vector3 EndEuler = new(35f, 225f, 0f);
    public const float EndFieldOfView = 40f;

    public Camera? _camera;

    protected override void OnFirstFrame()
    {
        _camera = GetComponent<Camera>();
        Transform.Position = CTRCameraMove.HighPosition;
        Transform.Rotation = Platform.Maths.Rotations.Euler(CTRCameraMove.HighEuler);
        if (_camera is not null) _camera.FieldOfView = CTRCameraMove.HighFieldOfView;
        StartRoutine(CTRCameraWalkCor());
    }

    private IEnumerator CTRCameraWalkCor()
    {
        yield return Wait.Seconds(2f);
        Transform.TweenMove(EndPosition, 1f);
        Transform.TweenRotate(EndEuler, 1f);
        if (_camera is Camera cam) Runtime.Tweens.To(cam, () => cam.FieldOfView, v => cam.FieldOfView = v, EndFieldOfView, 1f);
    }
}
