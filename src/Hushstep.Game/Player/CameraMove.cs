using System.Numerics;
using Hushstep.Game.GameFlow;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Tweens;

namespace Hushstep.Game.Player;

/// <summary>
/// The follow camera on the stage's main camera: it glides after the followed object at the offset it started with,
/// sways its heading a little as the player turns, and owns the zoom of the camera for each moment of play.
/// </summary>
public sealed class CameraMove : Behaviour
{
    /// <summary>How far the camera sways its heading either way, in degrees.</summary>
    public const float SwayDegrees = 3f;
    private const float FollowRate = 5f;
    private const float DegToRad = 0.017453292f;

    public SceneObject? chaseObj;
    public SceneObject? _player;
    public Vector3 ori_dist;
    public Vector3 ori_rot;
    public Camera? _camera;
    public bool isGoal;
    public const float ori_FOV = 35f;
    public const float ori_Size = 5f;

    private Func<float> _getFov = null!;
    private Action<float> _setFov = null!;
    private Func<float> _getSize = null!;
    private Action<float> _setSize = null!;
    private Tweener? _fovTween;
    private Tweener? _sizeTween;
    private bool _zoomIsIdle;
    // where the follow alone puts the camera; the framing stands it further back along its view
    private Vector3 _followAt;
    private readonly FollowFraming _framing = new();
    private bool _caught;

    /// <summary>How far behind the follow position the camera stands to keep the danger near the player in view.</summary>
    public float FramingBack => _framing.Back;

    protected override void OnCreate()
    {
        _getFov = () => _camera!.FieldOfView;
        _setFov = v => _camera!.FieldOfView = v;
        _getSize = () => _camera!.OrthographicSize;
        _setSize = v => _camera!.OrthographicSize = v;
    }

    protected override void OnFirstFrame()
    {
        isGoal = false;
        _camera = GetComponent<Camera>();
        if (_camera is not null)
            foreach (var (fov, size, duration, delay) in (ReadOnlySpan<(float, float, float, float)>)[IdleZoom, SlowZoom, FastZoom, GoalZoom, CatchZoom, RestartZoom])
                MakeZoom(_camera, fov, size, duration, delay);
        // a stage opens with the idle zoom, 2 s after the clock starts
        IdleCamera();
        if (chaseObj is not null) ori_dist = Transform.Position - chaseObj.Transform.Position;
        ori_rot = Transform.EulerAngles;
        _followAt = Transform.Position;
        _caught = false;
        Frame(0f);
    }

    protected override void OnFrame()
    {
        float dt = Runtime.Time.DeltaTime;
        // a stopped clock holds the camera where it is (a window resized meanwhile is framed again)
        if (dt <= 0f)
        {
            Frame(0f);
            return;
        }
        if (chaseObj is not null)
            _followAt = Vectors.Lerp(_followAt, chaseObj.Transform.Position + ori_dist, dt * FollowRate);
        if (!isGoal && _player is not null)
        {
            Quaternion target = Rotations.Euler(ori_rot + new Vector3(0f, Sway(_player.Transform.EulerAngles.Y), 0f));
            Transform.Rotation = Rotations.Lerp(Transform.Rotation, target, dt);
        }
        Frame(dt);
    }

    /// <summary>
    /// Stands the camera back from the follow position as far as the guards near the player need. From the catch
    /// or the goal on, the distance stays as it was, so the close-ups play from where the camera stood.
    /// </summary>
    private void Frame(float dt)
    {
        var cam = _camera ??= GetComponent<Camera>();
        if (cam is not null && !_caught && !isGoal && _player is not null && chaseObj is not null && GameManager.instace is { } gm)
        {
            Vector3? focus = ReferenceEquals(chaseObj, _player) ? null : chaseObj.Transform.Position;
            _framing.Update(cam, _followAt, Transform.Rotation, _player.Transform.Position, focus, gm._enemys, dt);
        }
        Vector3 placed = _followAt - Transform.Forward * _framing.Back;
        if (Transform.Position != placed) Transform.Position = placed;
    }

    /// <summary>
    /// The turn of the camera's heading, in degrees, for a player heading of <paramref name="heading"/> degrees: a
    /// smooth function of the heading that wraps at 360° without a jump, never beyond <see cref="SwayDegrees"/>.
    /// </summary>
    public static float Sway(float heading)
    {
        // the remainder leaves the heading in radians (0 to 2π) as it is; the 45 is radians too, a fixed phase
        float s = MathF.Sin(Maths.Fmod(360f + heading * DegToRad, 360f) - 45f);
        return -SwayDegrees * s;
    }

    // ---- zooms: each cancels the one before, a pending idle zoom included ----

    /// <summary>Zooms out to the idle view after a 2 s wait.</summary>
    public void IdleCamera()
    {
        // Called every frame while the finger rests. While the last idle zoom is still waiting out its delay,
        // starting its wait over is the same as making it anew, without a new pair of tweens each frame.
        if (_zoomIsIdle && _fovTween is { IsActive: true, Elapsed: 0f } && _sizeTween is { IsActive: true, Elapsed: 0f })
        {
            _fovTween.Restart();
            _sizeTween.Restart();
            return;
        }
        Zoom(IdleZoom);
        _zoomIsIdle = true;
    }

    /// <summary>Comes in close while the player walks.</summary>
    public void SlowWalk() => Zoom(SlowZoom);

    /// <summary>Pulls back while the player runs.</summary>
    public void FastWalk() => Zoom(FastZoom);

    /// <summary>Closes in on the goal and stops the sway.</summary>
    public void Goal()
    {
        isGoal = true;
        Zoom(GoalZoom);
    }

    public void GotCatch()
    {
        _caught = true;
        Zoom(CatchZoom);
    }

    public void ReStart() => Zoom(RestartZoom);

    /// <summary>Jolts the camera's position for <paramref name="timer"/> seconds.</summary>
    public void CameraShake(float timer, float power, bool Fade)
    {
        // the player's reduced-motion choice: the camera holds still
        if (Runtime.HasStores && !Menus.MotionSettings.CameraShake(Runtime.Stores.Prefs)) return;
        Runtime.Tweens.KillTarget(Transform);
        Transform.TweenShakePosition(timer, power, 10, 90f, false, Fade);
    }

    // the zooms: field of view, orthographic size, seconds, and the wait before
    private static readonly (float, float, float, float) IdleZoom = (39f, 9f, 3f, 2f);
    private static readonly (float, float, float, float) SlowZoom = (30f, 4.5f, 0.5f, 0f);
    private static readonly (float, float, float, float) FastZoom = (37f, 5.5f, 0.5f, 0f);
    private static readonly (float, float, float, float) GoalZoom = (20f, 3f, 0.2f, 0f);
    private static readonly (float, float, float, float) CatchZoom = (25f, 4f, 0.2f, 0f);
    private static readonly (float, float, float, float) RestartZoom = (ori_FOV, ori_Size, 0.2f, 0f);

    private void Zoom((float FieldOfView, float Size, float Duration, float Delay) zoom) =>
        Zoom(zoom.FieldOfView, zoom.Size, zoom.Duration, zoom.Delay);

    private void Zoom(float fieldOfView, float size, float duration, float delay)
    {
        _zoomIsIdle = false;
        var cam = _camera ??= GetComponent<Camera>();
        if (cam is null) return;
        Runtime.Tweens.KillTarget(cam);
        int at = ZoomIndex(fieldOfView, size, duration, delay);
        if (at < 0) at = MakeZoom(cam, fieldOfView, size, duration, delay);
        var kept = _zooms[at];
        if (kept.Fov.IsActive || kept.Scale.IsActive || !ReferenceEquals(kept.Fov.Target, cam))
        {
            at = MakeZoom(cam, fieldOfView, size, duration, delay);
            kept = _zooms[at];
        }
        _fovTween = kept.Fov.PlayAgain();
        _sizeTween = kept.Scale.PlayAgain();
    }

    /// <summary>A zoom's pair of tweens made dead, to be played; it takes the place of one made before for the same zoom.</summary>
    private int MakeZoom(Camera cam, float fieldOfView, float size, float duration, float delay)
    {
        var fov = Runtime.Tweens.To(cam, _getFov, _setFov, fieldOfView, duration);
        var scale = Runtime.Tweens.To(cam, _getSize, _setSize, size, duration);
        if (delay > 0f)
        {
            fov.SetDelay(delay);
            scale.SetDelay(delay);
        }
        // dead until played: nothing is read or written before then
        fov.Kill();
        scale.Kill();
        int at = ZoomIndex(fieldOfView, size, duration, delay);
        if (at >= 0)
        {
            _zooms[at] = (fieldOfView, size, duration, delay, fov, scale);
            return at;
        }
        _zooms.Add((fieldOfView, size, duration, delay, fov, scale));
        return _zooms.Count - 1;
    }

    private int ZoomIndex(float fieldOfView, float size, float duration, float delay)
    {
        for (int i = 0; i < _zooms.Count; i++)
        {
            var z = _zooms[i];
            if (z.FieldOfView == fieldOfView && z.Size == size && z.Duration == duration && z.Delay == delay) return i;
        }
        return -1;
    }

    // Every zoom is made once, when the stage opens, and played again each time it is asked for: every walk, run and
    // rest asks for one.
    private readonly List<(float FieldOfView, float Size, float Duration, float Delay, Tweener Fov, Tweener Scale)> _zooms = new(8);
}
