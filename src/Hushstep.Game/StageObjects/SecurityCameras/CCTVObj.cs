using System.Collections;
using System.Numerics;
using Hushstep.Game.Audio;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Player;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Routines;
using Hushstep.Platform.Services;

namespace Hushstep.Game.StageObjects.SecurityCameras;

/// <summary>
/// A security camera: its head casts a laser along its right-hand axis, drawn up to whatever stops it. The player
/// in the beam is caught at once, hidden or not. Its floor button switches it off for good: the beam flares and
/// vanishes.
/// </summary>
public sealed class CCTVObj : Behaviour
{
    /// <summary>Only what stands on physics layer 0 (walls, doors, the player) stops the beam.</summary>
    public const int LaserLayers = 1 << 0;
    /// <summary>The beam runs this far above the head's axis, where the lens is.</summary>
    public const float BeamHeight = 0.3f;
    public const float FlareWidth = 0.2f;
    public const float WidthStep = 0.01f;

    public SceneObject? cctv_Btn;
    public SceneObject? cctvObj;
    public float defulatLineLength;
    public LineRenderer? _line;
    public float leng_Line;
    public Vector3 linePos;
    public RaycastHit hit;
    public CameraMove? _camera;
    private Routine? _lineOff;

    protected override void OnFirstFrame()
    {
        _line = cctvObj?.GetComponent<LineRenderer>();
        if (_line is not null) defulatLineLength = _line.GetPosition(1).X;
        _camera = Camera.FindMain(Runtime)?.GetComponent<CameraMove>();
        _ = LineOffCor;
        StartRoutine(LaserCheckCor());
    }

    public IEnumerator LaserCheckCor()
    {
        if (cctvObj is null || _line is null) yield break;
        var head = cctvObj.Transform;
        while (true)
        {
            Vector3 origin = head.Position + new Vector3(0f, 0.1f, 0f);
            Vector3 direction = head.Right * 10f;
            if (Runtime.Physics.Raycast(origin, direction, out hit, defulatLineLength, LaserLayers))
            {
                // to the middle of what stopped the beam, not to the point on its face
                leng_Line = Vector3.Distance(hit.Transform.Position, head.Position);
                if (hit.Collider.CompareTag(PlayerBody.Tag))
                {
                    linePos = new Vector3(leng_Line, BeamHeight, 0f);
                    _line.SetPosition(1, linePos);
                    PlayerMove.instance?.GotCatch(cctvObj);
                    _camera?.GotCatch();
                    GameManager.instace?.GameOver(CatchCause.Beam);
                    yield break;
                }
            }
            else
            {
                leng_Line = defulatLineLength;
            }
            linePos = new Vector3(leng_Line, BeamHeight, 0f);
            _line.SetPosition(1, linePos);
            yield return Wait.Frame;
        }
    }

    /// <summary>The button was pressed: the check ends, the beam flares and goes out for the rest of the stage.</summary>
    public void ClickCCTVBtn()
    {
        StopAllRoutines();
        RestartRoutine(LineOffCor);
        Haptic.Play(HapticKind.Light);
    }

    /// <summary>The flare and fade of the beam, one width step a frame, then the beam goes out; made once, when the stage opens.</summary>
    public Routine LineOffCor => _lineOff ??= MakeRoutine(new LineOff(this));

    // Written out rather than a compiler-made iterator so that it can go back to its start: the button's sequence
    // is made when the stage opens and started then, making nothing.
    private sealed class LineOff(CCTVObj camera) : IEnumerator
    {
        private int _step;
        private float _width;

        public object? Current => Wait.Frame;

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    if (camera._line is null) { _step = 3; return false; }
                    _width = camera._line.StartWidth;
                    _step = 1;
                    goto case 1;
                case 1:
                    if (_width < FlareWidth)
                    {
                        _width += WidthStep;
                        camera.SetWidth(_width);
                        return true;
                    }
                    _step = 2;
                    goto case 2;
                case 2:
                    if (_width > 0f)
                    {
                        _width -= WidthStep;
                        camera.SetWidth(_width);
                        return true;
                    }
                    camera._line!.Enabled = false;
                    _step = 3;
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => _step = 0;
    }

    // The sum of hundredths drifts in floats: the last step down can land a hair below 0. The beam is drawn no
    // thinner than nothing.
    private void SetWidth(float width)
    {
        float w = MathF.Max(width, 0f);
        _line!.StartWidth = w;
        _line.EndWidth = w;
    }
}
