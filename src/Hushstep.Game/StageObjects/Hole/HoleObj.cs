using System.Collections;
using System.Numerics;
using Hushstep.Game.Audio;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Guards;
using Hushstep.Game.Player;
using Hushstep.Platform.Animation;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Routines;
using Hushstep.Platform.Services;
using Hushstep.Platform.Tweens;
using Hushstep.Platform.UI;

using Hushstep.Game.StageObjects.Bush;
using static Hushstep.Platform.Tweens.KeptTweens;

namespace Hushstep.Game.StageObjects.Hole;

/// <summary>
/// One of a pair of trapdoors. The player walking onto it hops up over its centre, drops in through the opening lid
/// and comes out lying under the partner hole, where a hint blinks until the next press anywhere on the screen; then
/// the player climbs out of the partner and walks on. During the whole journey the player's collision volume is
/// off, so nobody sees, hears or catches them, and every guard forgets it was watching. Both holes ignore the player
/// until half a second after the landing, so climbing out does not throw the player straight back in.
/// </summary>
public sealed class HoleObj : Behaviour
{
    /// <summary>Heights of the journey: the top of the hop, the bottom of the drop, standing again.</summary>
    public const float HopHeight = 2f, DropHeight = 0f, StandHeight = 1f;
    /// <summary>How far under the partner hole the player lies while waiting.</summary>
    public const float LieDepth = 1f;
    public const float HopSeconds = 0.5f, DropSeconds = 0.5f;
    public const float FocusFadeSeconds = 0.5f;
    public const float ReuseSeconds = 0.5f;
    public const float BlinkSeconds = 0.5f;
    public const float LidOpenDegrees = 135f, LidOpenSeconds = 0.4f, LidCloseSeconds = 0.5f;
    /// <summary>The hint faces a camera turned this far about the vertical axis.</summary>
    public const float HintYaw = 45f;

    public static readonly Colour DirtColour = new(0.85f, 0.85f, 0.85f, 1f);
    public static readonly Colour UsedColour = new(0.5f, 0.5f, 0.5f, 1f);

    public SceneObject? oppHole;
    public SceneObject? holeOutEffect;
    public SceneObject?[] doors = Array.Empty<SceneObject?>();
    public SceneObject? _sprite;
    public SceneObject? _dooropen_sprite;
    public SceneObject? _doorclose_sprite;
    private bool isSpriteOpen;
    public bool isSpriteOn;
    public bool isJustUse;
    public bool isInHole;
    private PlayerMove? _player;
    public Colour dirtColor = DirtColour;
    public MeshRenderer[] _mesh = Array.Empty<MeshRenderer>();

    /// <summary>The hole at the other end of the journey.</summary>
    public HoleObj? Partner => oppHole?.GetComponent<HoleObj>();

    protected override void OnFirstFrame()
    {
        isSpriteOpen = false;
        isSpriteOn = false;
        isJustUse = false;
        isInHole = false;
        _player = PlayerMove.instance;
        holeOutEffect?.SetActive(false);
        dirtColor = DirtColour;
        _sprite?.SetActive(false);
        _dooropen_sprite?.SetActive(false);
        _doorclose_sprite?.SetActive(false);
        SetMeshColour(Colour.White);
        // every bush of the stage, inactive ones too: which of them is live is asked on each drop
        _bushes = Runtime.FindAll<BushObj>(includeInactive: true);
        MakeAhead();
    }

    // What a journey plays is made here, dead, when the stage opens, and played again on every hop: the player's
    // hop, drop, climb and landing, the lid's leaves both ways, the screen's earth frame both ways, and the waits
    // for the reuse and the blinking hint.
    private List<BushObj> _bushes = [];
    private Transform? _body;
    private HoleObj? _journeyPartner;
    private Tweener? _hopY, _hopX, _hopZ, _drop, _climb, _land;
    private Tweener? _leftOpen, _rightOpen, _leftClose, _rightClose;
    private Tweener? _focusIn, _focusOut;
    private Routine? _reuse, _blink;
    private Action? _dropNow, _arriveNow, _landNow, _standNow;

    private void MakeAhead()
    {
        _dropNow = () => { if (_body is { } body) Drop(body, _journeyPartner); };
        _arriveNow = () => { if (_body is { } body) Arrive(body, _journeyPartner); };
        _landNow = () => { if (_player is { } player) Land(player); };
        _standNow = () => { if (_player is { } player) Stand(player); };
        Vector3 centre = Transform.Position;
        if (_player?.Transform is { } player)
        {
            _hopY = Dead(HopY(player));
            _hopX = Dead(player.TweenMoveX(centre.X, HopSeconds));
            _hopZ = Dead(player.TweenMoveZ(centre.Z, HopSeconds));
            _drop = Dead(DropY(player));
            _climb = Dead(ClimbY(player));
            _land = Dead(LandY(player));
        }
        if (Leaves() is var (left, right))
        {
            _leftOpen = Dead(LidTurn(left, -LidOpenDegrees, LidOpenSeconds, Ease.OutBack));
            _rightOpen = Dead(LidTurn(right, LidOpenDegrees, LidOpenSeconds, Ease.OutBack));
            _leftClose = Dead(LidTurn(left, 0f, LidCloseSeconds, Ease.InBack));
            _rightClose = Dead(LidTurn(right, 0f, LidCloseSeconds, Ease.InBack));
        }
        if (GameManager.instace?.HoleFocus is { } focus)
        {
            _focusIn = Dead(focus.TweenColor(dirtColor, FocusFadeSeconds));
            _focusOut = Dead(FocusOut(focus));
        }
        _ = ReuseCor;
        _ = ChangeSpriteCor;
    }

    private Tweener HopY(Transform body) => body.TweenMoveY(HopHeight, HopSeconds).OnComplete(_dropNow!);
    private Tweener DropY(Transform body) => body.TweenMoveY(DropHeight, DropSeconds).OnComplete(_arriveNow!);
    private Tweener ClimbY(Transform body) => body.TweenMoveY(HopHeight, HopSeconds).OnComplete(_landNow!);
    private Tweener LandY(Transform body) => body.TweenMoveY(StandHeight, DropSeconds).OnComplete(_standNow!);
    private static Tweener FocusOut(UiGraphic focus) =>
        focus.TweenColor(Colour.Clear, FocusFadeSeconds).OnComplete(() => focus.Object.SetActive(false));
    private static Tweener LidTurn(SceneObject leaf, float degrees, float seconds, Ease ease) =>
        leaf.Transform.TweenLocalRotate(new Vector3(0f, 0f, degrees), seconds).SetEase(ease);

    private (SceneObject Left, SceneObject Right)? Leaves() =>
        doors.Length >= 2 && doors[0] is { } left && doors[1] is { } right ? (left, right) : null;

    // ---- into this hole ----

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PlayerBody.Tag) || isJustUse) return;
        var partner = Partner;
        var body = other.AttachedBody?.Transform ?? other.Transform;

        // a bush the player drops out of never hears them leave once the body is off: it lets them go now
        foreach (var bush in _bushes)
            if (!bush.IsDestroyed && bush.Object.ActiveInHierarchy && bush.HoldsPlayer) bush.LetGo(other);
        other.Enabled = false;
        _player?.StopMove();
        if (partner is not null) partner.isJustUse = true;
        isJustUse = true;
        if (GameManager.instace is { } gm)
        {
            foreach (var guard in gm._enemys)
                if (guard.GetComponent<EnemyController>() is { } enemy) enemy.isWatchingPlayer = false;
        }
        SetPlayerPose(PlayerPose.Jump);
        SoundManager.instance?.Play(SoundId.HoleDrop);
        if (GameManager.instace?.HoleFocus is { } focus)
        {
            focus.Object.SetActive(true);
            Runtime.Tweens.KillTarget(focus);
            Again(_focusIn, focus, dirtColor);
        }
        holeOutEffect?.SetActive(false);
        OpenLid();
        Vector3 centre = Transform.Position;
        _body = body;
        _journeyPartner = partner;
        Again(_hopY, body);
        // over the hole's centre, wherever it stands now
        Again(_hopX, body, centre.X);
        Again(_hopZ, body, centre.Z);
        Haptic.Play(HapticKind.Light);
    }

    private void Drop(Transform body, HoleObj? partner)
    {
        Again(_drop, body);
        CloseLid();
    }

    /// <summary>The player lies under the partner hole, whose hint starts blinking.</summary>
    private void Arrive(Transform body, HoleObj? partner)
    {
        SetPlayerPose(PlayerPose.LieInHole);
        if (partner is null) return;
        partner.isInHole = true;
        body.Position = partner.Transform.Position + new Vector3(0f, -LieDepth, 0f);
        var facing = Rotations.Euler(0f, HintYaw, 0f);
        if (partner._sprite is { } hint)
        {
            hint.Transform.Rotation = facing;
            hint.SetActive(true);
        }
        if (partner._dooropen_sprite is { } open) open.Transform.Rotation = facing;
        if (partner._doorclose_sprite is { } close) close.Transform.Rotation = facing;
        partner.isSpriteOn = true;
        partner.ChangeSprite();
    }

    // ---- out of this hole ----

    protected override void OnFrame()
    {
        if (!isInHole || !Runtime.Pointer.Down) return;
        ClimbOut();
    }

    private void ClimbOut()
    {
        _sprite?.SetActive(false);
        _dooropen_sprite?.SetActive(false);
        _doorclose_sprite?.SetActive(false);
        isSpriteOn = false;
        isInHole = false;
        if (_player is not null) _player.isRun = false;
        SetPlayerPose(PlayerPose.Jump);
        SoundManager.instance?.Play(SoundId.HoleClimb);
        if (GameManager.instace?.HoleFocus is { } focus)
        {
            Runtime.Tweens.KillTarget(focus);
            Again(_focusOut, focus);
        }
        holeOutEffect?.SetActive(true);
        OpenLid();
        if (_player is { } player) Again(_climb, player.Transform);
        Haptic.Play(HapticKind.Light);
    }

    private void Land(PlayerMove player)
    {
        Again(_land, player.Transform);
        CloseLid();
    }

    private void Stand(PlayerMove player)
    {
        if (player.GetComponent<Collider>() is { } volume) volume.Enabled = true;
        if (ReuseCor.IsDone) RestartRoutine(ReuseCor);
        SetPlayerPose(PlayerPose.Idle);
        player.StartMove();
        SetMeshColour(UsedColour);
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (other.CompareTag(PlayerBody.Tag)) SetMeshColour(Colour.White);
    }

    // ---- timed sequences ----

    /// <summary>Both holes of the pair take the player again a moment after the landing.</summary>
    public Routine ReuseCor => _reuse ??= MakeRoutine(new TimedSteps(null, Wait.Seconds(ReuseSeconds), () =>
    {
        isJustUse = false;
        if (Partner is { } partner) partner.isJustUse = false;
    }));

    /// <summary>The hint over a hole the player waits in: open lid, closed lid, every half second, while it is on.</summary>
    public Routine ChangeSpriteCor => _blink ??= MakeRoutine(new BlinkSteps(this));

    /// <summary>Starts the hint blinking, unless it blinks already.</summary>
    public void ChangeSprite()
    {
        if (ChangeSpriteCor.IsDone) RestartRoutine(ChangeSpriteCor);
    }

    // ---- helpers ----

    private void OpenLid()
    {
        if (Leaves() is not var (left, right)) return;
        Again(_leftOpen, left.Transform);
        Again(_rightOpen, right.Transform);
    }

    private void CloseLid()
    {
        if (Leaves() is not var (left, right)) return;
        Again(_leftClose, left.Transform);
        Again(_rightClose, right.Transform);
    }

    private void SetPlayerPose(int pose) => _player?._ani?.SetInteger(Animator.ClipParameter, pose);

    private void SetMeshColour(Colour colour)
    {
        foreach (var r in _mesh) r.Material.Color = colour;
    }

    /// <summary>The steps of <see cref="ChangeSpriteCor"/>, which repeat while the hint is on; they keep nothing of their own, so each start is their start.</summary>
    private sealed class BlinkSteps(HoleObj hole) : IEnumerator
    {
        private static readonly WaitSeconds Blink = Wait.Seconds(BlinkSeconds);

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            Current = null;
            if (!hole.isSpriteOn)
            {
                hole._dooropen_sprite?.SetActive(false);
                hole._doorclose_sprite?.SetActive(false);
                return false;
            }
            hole._dooropen_sprite?.SetActive(hole.isSpriteOpen);
            hole._doorclose_sprite?.SetActive(!hole.isSpriteOpen);
            hole.isSpriteOpen = !hole.isSpriteOpen;
            Current = Blink;
            return true;
        }

        public void Reset() => Current = null;
    }
}
