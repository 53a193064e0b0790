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
    }

    // ---- into this hole ----

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || isJustUse) return;
        var partner = Partner;
        var body = other.AttachedBody?.Transform ?? other.Transform;

        // a bush the player drops out of never hears them leave once the body is off: it lets them go now
        foreach (var bush in Runtime.FindAll<BushObj>())
            if (bush.HoldsPlayer) bush.LetGo(other);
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
            Tween.KillTarget(focus);
            focus.TweenColor(dirtColor, FocusFadeSeconds);
        }
        holeOutEffect?.SetActive(false);
        OpenLid();
        Vector3 centre = Transform.Position;
        body.TweenMoveY(HopHeight, HopSeconds).OnComplete(() => Drop(body, partner));
        body.TweenMoveX(centre.X, HopSeconds);
        body.TweenMoveZ(centre.Z, HopSeconds);
        Haptic.Play(HapticKind.Light);
    }

    private void Drop(Transform body, HoleObj? partner)
    {
        body.TweenMoveY(DropHeight, DropSeconds).OnComplete(() => Arrive(body, partner));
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
        partner.StartRoutine(partner.ChangeSpriteCor());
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
            Tween.KillTarget(focus);
            focus.TweenColor(Colour.Clear, FocusFadeSeconds).OnComplete(() => focus.Object.SetActive(false));
        }
        holeOutEffect?.SetActive(true);
        OpenLid();
        if (_player is { } player)
            player.Transform.TweenMoveY(HopHeight, HopSeconds).OnComplete(() => Land(player));
        Haptic.Play(HapticKind.Light);
    }

    private void Land(PlayerMove player)
    {
        player.Transform.TweenMoveY(StandHeight, DropSeconds).OnComplete(() =>
        {
            if (player.GetComponent<Collider>() is { } volume) volume.Enabled = true;
            StartRoutine(ReuseCor());
            SetPlayerPose(PlayerPose.Idle);
            player.StartMove();
            SetMeshColour(UsedColour);
        });
        CloseLid();
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (other.CompareTag("Player")) SetMeshColour(Colour.White);
    }

    // ---- timed sequences ----

    /// <summary>Both holes of the pair take the player again a moment after the landing.</summary>
    public IEnumerator ReuseCor()
    {
        yield return Wait.Seconds(ReuseSeconds);
        isJustUse = false;
        if (Partner is { } partner) partner.isJustUse = false;
    }

    public void ChangeSprite() => StartRoutine(ChangeSpriteCor());

    /// <summary>The hint over a hole the player waits in: open lid, closed lid, every half second.</summary>
    public IEnumerator ChangeSpriteCor()
    {
        while (true)
        {
            if (!isSpriteOn)
            {
                _dooropen_sprite?.SetActive(false);
                _doorclose_sprite?.SetActive(false);
                yield break;
            }
            _dooropen_sprite?.SetActive(isSpriteOpen);
            _doorclose_sprite?.SetActive(!isSpriteOpen);
            isSpriteOpen = !isSpriteOpen;
            yield return Wait.Seconds(BlinkSeconds);
        }
    }

    // ---- helpers ----

    private void OpenLid()
    {
        if (doors.Length < 2 || doors[0] is not { } left || doors[1] is not { } right) return;
        left.Transform.TweenLocalRotate(new Vector3(0f, 0f, -LidOpenDegrees), LidOpenSeconds).SetEase(Ease.OutBack);
        right.Transform.TweenLocalRotate(new Vector3(0f, 0f, LidOpenDegrees), LidOpenSeconds).SetEase(Ease.OutBack);
    }

    private void CloseLid()
    {
        if (doors.Length < 2 || doors[0] is not { } left || doors[1] is not { } right) return;
        left.Transform.TweenLocalRotate(Vector3.Zero, LidCloseSeconds).SetEase(Ease.InBack);
        right.Transform.TweenLocalRotate(Vector3.Zero, LidCloseSeconds).SetEase(Ease.InBack);
    }

    private void SetPlayerPose(int pose) => _player?._ani?.SetInteger(Animator.ClipParameter, pose);

    private void SetMeshColour(Colour colour)
    {
        foreach (var r in _mesh) r.Material.Color = colour;
    }
}
