using System.Numerics;
using Hushstep.Game.GameFlow;
using Hushstep.Platform.Animation;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Routines;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Tweens;
using Hushstep.Platform.UI;
using static Hushstep.Platform.Tweens.KeptTweens;

namespace Hushstep.Game.Player;

/// <summary>
/// The player: one finger anywhere on the screen opens a joystick under it, and the drag, taken relative to the
/// camera's heading, turns and moves the character. A short drag walks (quiet, the screen dims and the camera comes
/// in); a drag past the joystick's rim runs (fast and heard by guards). The events other objects send the player
/// are in PlayerMove.Events.cs.
/// </summary>
public sealed partial class PlayerMove : Behaviour
{
    /// <summary>Where the player stands at the start of every stage: the origin of the floor plan, resting at height 1.</summary>
    public static readonly Vector3 StartPosition = new(0, 1, 0);

    /// <summary>A drag no longer than this, in fractions of the screen, holds the character still.</summary>
    public const float DeadZone = 0.01f;
    /// <summary>The joystick's radius in UI units (pixels): past it the character runs, and the knob stops there.</summary>
    public const float JoyStickBoundNormal = 200f;
    public const float JoyStickBoundEasy = 150f;
    /// <summary>Trail length in world units for each UI unit of drag.</summary>
    public const float JoystickzNormal = 0.018f;
    public const float JoystickzEasy = 0.027f;
    public const float WalkFactor = 0.8f;
    public const float RunFactor = 2f;
    public const float RunFactorEasy = 1.5f;
    /// <summary>What a frame leaves of the speed: with no finger down the character glides to a stop.</summary>
    public const float SpeedDecay = 0.9f;
    private const float RadToDeg = 57.29578f;
    private const float FocusAlpha = 0.9f;
    private const float FocusFadeSeconds = 0.5f;
    private const float RunFadeScale = 0.8f;

    public static PlayerMove? instance { get => RunState.Current.PlayerMove; set => RunState.Current.PlayerMove = value; }

    internal Camera? camera;
    public Animator? _ani;
    public SceneObject? walkStepWaveL, walkStepWaveR;
    public SceneObject? runStepWaveL, runStepWaveR;
    internal SceneObject[] speedupEffect = Array.Empty<SceneObject>();
    internal SceneObject? GoalEffect;
    public MeshRenderer? _meshRenderer;
    public float slowSpeed = 1f;
    internal Image? focusPanel;
    public bool isFast;
    public bool isRun;
    public bool isHide;
    internal bool isWalk;
    internal UiRect? JoyStickBack;
    internal UiRect? JoyStick;
    internal SceneObject? mousePosTrail;
    internal SpriteRenderer? mousePosSprite;
    internal SceneObject? runSprite;
    internal Vector3 ClickDownPos;
    internal Vector3 ClickCurPos;
    internal Vector3 Dir;
    internal Vector3 Speed;
    internal Vector3 mousePos;
    internal Body? _rb;
    internal CameraMove? _camera;
    internal SpriteRenderer? runSpriteImage;
    internal Colour runspriteColor;
    internal Colour runConstColor;
    internal float joyStickBound = JoyStickBoundNormal;
    internal float joystickz = JoystickzNormal;

    // made once: a fade started at each change of pace makes only its tween
    private Func<Colour> _getFocusColour = null!;
    private Action<Colour> _setFocusColour = null!;
    private Action _hideFocus = null!;
    private Func<Colour> _getTrailColour = null!;
    private Action<Colour> _setTrailColour = null!;

    protected override void OnCreate()
    {
        instance = this;
        _getFocusColour = () => focusPanel!.Color;
        _setFocusColour = c => focusPanel!.Color = c;
        _hideFocus = () => focusPanel?.Object.SetActive(false);
        _getTrailColour = () => mousePosSprite!.Color;
        _setTrailColour = c => mousePosSprite!.Color = c;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnFirstFrame()
    {
        _rb = GetComponent<Body>();
        _camera = camera?.GetComponent<CameraMove>();

        JoyStickBack?.Object.SetActive(false);
        walkStepWaveL?.SetActive(false);
        walkStepWaveR?.SetActive(false);
        runStepWaveL?.SetActive(false);
        runStepWaveR?.SetActive(false);
        focusPanel?.Object.SetActive(false);

        isFast = false;
        isRun = false;
        isHide = false;
        isWalk = false;

        if (focusPanel is not null) focusPanel.Color = Colour.Clear;

        slowSpeed = 1f;
        runSpriteImage = runSprite?.GetComponent<SpriteRenderer>();

        runspriteColor = new Colour(1, 1, 1, 0);
        runConstColor = Colour.White;
        ApplyRunSprite(runspriteColor);

        foreach (var effect in speedupEffect) effect.SetActive(false);
        MakeTweensAhead();
        _ = SpeedupCor;

        // read once: a flag that changes later moves the running factor at once, the rim only at the next stage
        if (RemoteSetter.easyControl)
        {
            joyStickBound = JoyStickBoundEasy;
            joystickz = JoystickzEasy;
        }
    }

    // ---- the joystick step ----

    protected override void OnFrame()
    {
        var pointer = Runtime.Pointer;
        // a press made while a panel is open is the panel's, to its release: it never falls through to the joystick,
        // not even when it closes the panel and play resumes under the finger
        if (pointer.Down) _panelsPress = Menus.Menu.PanelHasThePress(Runtime.Time.FrameCount);
        if (_panelsPress)
        {
            if (pointer.Up || (!pointer.Down && !pointer.Held)) _panelsPress = false;
        }
        else if (pointer.Down) Press(pointer.Position);
        else if (pointer.Held) Hold(pointer.Position);
        else if (pointer.Up) Release();
        Speed *= SpeedDecay;
    }

    private bool _panelsPress;

    protected override void OnPhysicsStep()
    {
        if (_rb is not null) _rb.Velocity = Speed;
    }

    private Vector3 ViewportPoint(Vector2 screen) =>
        camera is null ? Vector3.Zero : camera.ScreenToViewportPoint(new Vector3(screen, 0f));

    /// <summary>The finger went down: the joystick opens under it; the character does not steer yet.</summary>
    private void Press(Vector2 screen)
    {
        JoyStickBack?.Object.SetActive(true);
        mousePosTrail?.SetActive(true);
        ClickDownPos = ViewportPoint(screen);
        if (JoyStickBack is not null) JoyStickBack.AnchoredPosition = screen;
    }

    private void Hold(Vector2 screen)
    {
        ClickCurPos = ViewportPoint(screen);
        Dir = ClickCurPos - ClickDownPos;
        // measured in fractions of the screen, so on a portrait screen a sideways drag leaves it sooner
        if (Dir.Length() <= DeadZone) HoldStill();
        else Steer(screen);
    }

    private void HoldStill()
    {
        SetAnimation(PlayerPose.Idle);
        FadeFocusOutAgain();
        isRun = false;
        isWalk = false;
        // asked every frame the finger rests, so the idle zoom-out waits until the finger has been lifted
        _camera?.IdleCamera();
    }

    private void Steer(Vector2 screen)
    {
        var back = JoyStickBack;
        var knob = JoyStick;
        if (back is null || knob is null) return;
        Vector2 drag = Bounded(screen - back.AnchoredPosition);
        // the knob sits on the base's centre, so its anchored position is its offset from the base
        knob.AnchoredPosition = drag;
        float d = knob.AnchoredPosition.Length();

        if (mousePosTrail is not null)
        {
            // the raw drag, not the clamped knob: the trail keeps growing past the rim
            mousePos = mousePosTrail.Transform.LocalPosition;
            mousePos.Z = d * joystickz;
            mousePosTrail.Transform.LocalPosition = mousePos;
        }

        if (d > joyStickBound) Run(back, knob, drag);
        else Walk(back, knob, d);
    }

    /// <summary>The longest drag the joystick takes, in UI units: many screens across, far from a float's limits.</summary>
    internal const float MaxDrag = 100_000f;

    /// <summary>
    /// A drag no longer than <see cref="MaxDrag"/>, its way kept; one that is not a number is none. Its length is
    /// taken in doubles, so a position far off the screen cannot overflow it to infinity.
    /// </summary>
    internal static Vector2 Bounded(Vector2 drag)
    {
        if (!float.IsFinite(drag.X) || !float.IsFinite(drag.Y)) return Vector2.Zero;
        double length = Math.Sqrt((double)drag.X * drag.X + (double)drag.Y * drag.Y);
        return length <= MaxDrag ? drag : new Vector2((float)(drag.X / length * MaxDrag), (float)(drag.Y / length * MaxDrag));
    }

    private void Run(UiRect back, UiRect knob, Vector2 drag)
    {
        SetAnimation(PlayerPose.Run);
        knob.AnchoredPosition = Vector2.Normalize(drag) * joyStickBound;
        Face(back, knob);
        // the flag is read every frame here: a remote change reaches the running speed at once
        Speed = Transform.Forward * (RemoteSetter.easyControl ? RunFactorEasy : RunFactor) * slowSpeed;

        if (isRun) return;
        FadeFocusOut();
        _camera?.FastWalk();
        isWalk = false;
        isRun = true;
        runspriteColor = runConstColor;
        ApplyRunSprite(runspriteColor);
        TweenTrail(Colour.Blue, 0.2f);
    }

    private void Walk(UiRect back, UiRect knob, float d)
    {
        SetAnimation(PlayerPose.Walk);
        // the run indicator fades in as the drag nears the rim
        runspriteColor = Colour.White.WithAlpha(d / joyStickBound * RunFadeScale);
        Face(back, knob);
        Speed = Transform.Forward * WalkFactor * slowSpeed;
        ApplyRunSprite(runspriteColor);

        if (isWalk) return;
        if (focusPanel is not null)
        {
            focusPanel.Object.SetActive(true);
            Runtime.Tweens.KillTarget(focusPanel);
            _focusIn = Again(_focusIn, focusPanel) ?? Runtime.Tweens.To(focusPanel, _getFocusColour, _setFocusColour, FocusDim, FocusFadeSeconds);
        }
        TweenTrail(Colour.Black, 0.5f);
        _camera?.SlowWalk();
        isWalk = true;
        isRun = false;
    }

    /// <summary>Turns the character towards the knob, seen from the camera: up the screen is the camera's heading.</summary>
    private void Face(UiRect back, UiRect knob)
    {
        Vector2 v = knob.Rect.Center - back.Rect.Center;
        float heading = camera is null ? 0f : camera.Transform.EulerAngles.Y;
        // measured from the screen's up towards its right: a drag to the right turns 90° clockwise
        float yaw = heading + MathF.Atan2(v.X, v.Y) * RadToDeg;
        Dir = new Vector3(0f, yaw, 0f);
        Transform.Rotation = Rotations.Euler(Dir);
    }

    private void Release()
    {
        SetAnimation(PlayerPose.Idle);
        JoyStickBack?.Object.SetActive(false);
        mousePosTrail?.SetActive(false);
        if (mousePosTrail is not null) mousePosTrail.Transform.LocalPosition = Vector3.Zero;
        if (JoyStick is not null) JoyStick.AnchoredPosition = Vector2.Zero;
        runspriteColor = runspriteColor.WithAlpha(0f);
        ApplyRunSprite(runspriteColor);
        FadeFocusOut();
        isRun = false;
        isWalk = false;
        _camera?.IdleCamera();
    }

    // ---- helpers ----

    private void SetAnimation(int value) => _ani?.SetInteger(Animator.ClipParameter, value);

    private void ApplyRunSprite(Colour colour)
    {
        if (runSpriteImage is not null) runSpriteImage.Color = colour;
    }

    /// <summary>Clears the dim over 0.5 s and hides the panel once it is clear.</summary>
    private void FadeFocusOut()
    {
        // A hidden panel is already clear with no fade on it (it hides only at the end of a fade to clear), so the
        // fade it would get changes nothing: skipping it keeps a finger resting on the screen free of new tweens.
        if (focusPanel is null || !focusPanel.Object.ActiveSelf) return;
        Runtime.Tweens.KillTarget(focusPanel);
        _focusOut = Again(_focusOut, focusPanel) ?? MakeFocusOut(focusPanel);
    }

    private static readonly Colour FocusDim = new(0, 0, 0, FocusAlpha);

    private Tweener MakeFocusOut(Image panel) =>
        Runtime.Tweens.To(panel, _getFocusColour, _setFocusColour, Colour.Clear, FocusFadeSeconds).OnComplete(_hideFocus);

    /// <summary>
    /// Makes the dim's fades and the trail's tints dead, when the stage opens, so that the first walk or run plays
    /// them again as every later one does. Dead, they read and write nothing.
    /// </summary>
    private void MakeTweensAhead()
    {
        if (focusPanel is not null)
        {
            (_focusIn = Runtime.Tweens.To(focusPanel, _getFocusColour, _setFocusColour, FocusDim, FocusFadeSeconds)).Kill();
            (_focusOut = MakeFocusOut(focusPanel)).Kill();
        }
        if (mousePosSprite is null) return;
        foreach (var (end, duration) in (ReadOnlySpan<(Colour, float)>)[(Colour.Blue, 0.2f), (Colour.Black, 0.5f), (Colour.Black, 0.2f)])
        {
            var tint = Runtime.Tweens.To(mousePosSprite, _getTrailColour, _setTrailColour, end, duration);
            tint.Kill();
            _trailTints.Add((end, duration, tint));
        }
    }

    // The dim's fades and the trail's tints are made once each and played again after that, so walking, running
    // and stopping make no new tweens once each has been seen.
    private Tweener? _focusIn;
    private Tweener? _focusOut;
    private readonly List<(Colour End, float Duration, Tweener Tween)> _trailTints = new(3);

    /// <summary><paramref name="kept"/> played again when it is dead and keyed by <paramref name="target"/>; else null.</summary>
    /// <summary>
    /// The fade to clear of <see cref="FadeFocusOut"/>, started over every frame the finger rests: each frame it
    /// goes the first frame's step of a new 0.5 s fade from where the dim is, so it thins out but, while the finger
    /// stays, never ends. That step is written here by hand, so that a resting finger makes no new tween a frame.
    /// </summary>
    private void FadeFocusOutAgain()
    {
        if (focusPanel is null || !focusPanel.Object.ActiveSelf) return;
        Runtime.Tweens.KillTarget(focusPanel);
        float step = Easing.Evaluate(Ease.OutQuad, Runtime.Time.DeltaTime / FocusFadeSeconds);
        if (step >= 1f)
        {
            focusPanel.Color = Colour.Clear;
            _hideFocus();
            return;
        }
        focusPanel.Color = focusPanel.Color * (1f - step);
    }

    private void TweenTrail(Colour end, float duration)
    {
        if (mousePosSprite is null) return;
        Runtime.Tweens.KillTarget(mousePosSprite);
        for (int i = 0; i < _trailTints.Count; i++)
        {
            var (tint, time, kept) = _trailTints[i];
            if (tint != end || time != duration) continue;
            if (Again(kept, mousePosSprite) is not null) return;
            _trailTints.RemoveAt(i);
            break;
        }
        _trailTints.Add((end, duration, Runtime.Tweens.To(mousePosSprite, _getTrailColour, _setTrailColour, end, duration)));
    }
}
