using System.Collections;
using System.Numerics;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Routines;
using Hushstep.Platform.Tweens;

namespace Hushstep.Game.Player;

/// <summary>
/// A recorded shot: the camera on this object starts low and wide, swoops up to a high view of the stage while it
/// zooms in, and shakes there. Its poses are world positions; the follow camera plays no part in it.
/// </summary>
public sealed class CTRCameraMove : Behaviour
{
    public static readonly Vector3 StartPosition = new(2f, 2f, 2f);
    public static readonly Vector3 StartEuler = new(0f, 230f, 0f);
    public const float StartFieldOfView = 90f;
    /// <summary>The high view the swoop ends on, where <see cref="CTR2CameraWalk"/> begins.</summary>
    public static readonly Vector3 HighPosition = new(6.8f, 10f, 1.5f);
    public static readonly Vector3 HighEuler = new(26f, 240f, 0f);
    public const float HighFieldOfView = 20f;

    public Camera? _camera;

    protected override void OnFirstFrame()
    {
        _camera = GetComponent<Camera>();
        Transform.Position = StartPosition;
        Transform.Rotation = Platform.Maths.Rotations.Euler(StartEuler);
        if (_camera is not null) _camera.FieldOfView = StartFieldOfView;
        StartRoutine(CTRCameraWalkCor());
    }

    private IEnumerator CTRCameraWalkCor()
    {
        yield return Wait.Seconds(2f);
        Transform.TweenMove(HighPosition, 1f);
        Transform.TweenRotate(HighEuler, 1f);
        if (_camera is Camera cam) Runtime.Tweens.To(cam, () => cam.FieldOfView, v => cam.FieldOfView = v, HighFieldOfView, 1f);
        // the swoop has settled for 0.2 s when the shake starts
        yield return Wait.Seconds(1.2f);
        if (!Runtime.HasStores || Menus.MotionSettings.CameraShake(Runtime.Stores.Prefs))
            Transform.TweenShakePosition(3f, 0.1f, 10, 90f, snapping: false, fadeOut: false);
    }
}
