using System.Numerics;
using Hushstep.Game.Audio;
using Hushstep.Game.Guards;
using Hushstep.Game.Player;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Routines;
using Hushstep.Platform.Services;
using Hushstep.Platform.Tweens;
using static Hushstep.Platform.Tweens.KeptTweens;

namespace Hushstep.Game.StageObjects.Branch;

/// <summary>
/// A branch lying on the floor as a trap. Stepped on, it snaps with a crack: its two halves jump apart to either
/// side and twist, its noise calls the guards near it, after 3 s the pieces shrink away, and 2 s later it lies
/// whole again and can snap once more.
/// </summary>
public sealed class BranchObj : Behaviour
{
    /// <summary>When the pieces shrink away and when the branch is whole and armed again, from the snap.</summary>
    public const float ShrinkAfter = 3f, RestoreAfter = 2f;
    /// <summary>How far a piece lands from the branch's middle line, at least and at most.</summary>
    public const float NearestJump = 0.01f, FarthestJump = 0.15f;
    /// <summary>How long after the snap the guards near it hear it.</summary>
    public const float HeardAfter = 0.3f;

    public SceneObject? soundEffect;
    public SceneObject[] upPart = [];
    public SceneObject[] downPart = [];
    public Vector3[] oriPos = [];
    public Quaternion[] oriRot = [];
    public Vector3[] oriScale = [];
    // the lower half's own rest places: each piece comes back to where it lay, whatever the halves hold
    public Vector3[] downOriPos = [];
    public Quaternion[] downOriRot = [];
    public Vector3[] downOriScale = [];
    public CameraMove? _camera;

    private Collider? _trigger;

    protected override void OnFirstFrame()
    {
        (oriPos, oriRot, oriScale) = RestOf(upPart);
        (downOriPos, downOriRot, downOriScale) = RestOf(downPart);
        _camera = Camera.FindMain(Runtime)?.GetComponent<CameraMove>();
        _trigger = GetComponent<Collider>();
        _ = soundEffect?.GetComponent<NoiseSphere>()?.ColliderOnCor;
        MakeAhead();
    }

    private static (Vector3[], Quaternion[], Vector3[]) RestOf(SceneObject[] pieces)
    {
        var pos = new Vector3[pieces.Length];
        var rot = new Quaternion[pieces.Length];
        var scale = new Vector3[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            var t = pieces[i].Transform;
            pos[i] = t.LocalPosition;
            rot[i] = t.LocalRotation;
            scale[i] = t.LocalScale;
        }
        return (pos, rot, scale);
    }

    private const float JumpSeconds = 0.2f, ShrinkSeconds = 0.5f, GrowSeconds = 0.5f;
    private static readonly WaitSeconds UntilShrink = Wait.Seconds(ShrinkAfter), UntilRestore = Wait.Seconds(RestoreAfter);

    // What a snap plays is made here, dead, when the stage opens, and played again on every snap: each piece's
    // sideways jump and twist (their ends drawn afresh each time), its shrinking away and its growing back, and the
    // snap's timed steps. The tweens of the upper half come first, then those of the lower.
    private Tweener?[] _jumps = [], _twists = [], _shrinks = [], _grows = [];
    private Routine? _snap;

    private void MakeAhead()
    {
        int count = upPart.Length + downPart.Length;
        _jumps = new Tweener?[count];
        _twists = new Tweener?[count];
        _shrinks = new Tweener?[count];
        _grows = new Tweener?[count];
        for (int k = 0; k < count; k++)
        {
            var t = Piece(k);
            _jumps[k] = Dead(JumpX(t, 0f));
            _twists[k] = Dead(Twist(t, Vector3.Zero));
            _shrinks[k] = Dead(Shrink(t));
            _grows[k] = Dead(Grow(t, RestScale(k)));
        }
        _ = DisableCor;
    }

    private Transform Piece(int k) => k < upPart.Length ? upPart[k].Transform : downPart[k - upPart.Length].Transform;
    private Vector3 RestScale(int k) => k < upPart.Length ? oriScale[k] : downOriScale[k - upPart.Length];

    private static Tweener JumpX(Transform piece, float x) => piece.TweenLocalMoveX(x, JumpSeconds);
    private static Tweener Twist(Transform piece, Vector3 turn) => piece.TweenLocalRotate(turn, JumpSeconds, RotateMode.LocalAxisAdd);
    private static Tweener Shrink(Transform piece) => piece.TweenScale(0f, ShrinkSeconds).SetEase(Ease.OutBack);
    // grows back from nothing with a small dip below it first
    private static Tweener Grow(Transform piece, Vector3 scale) => piece.TweenScale(scale, GrowSeconds).SetEase(Ease.InBack);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PlayerBody.Tag)) return;
        if (DisableCor.IsDone) RestartRoutine(DisableCor);
        SoundManager.instance?.Play(SoundId.BranchSnap);
        soundEffect?.SetActive(true);
        if (_trigger is not null) _trigger.Enabled = false;
        Haptic.Play(HapticKind.Light);
    }

    /// <summary>The pieces jump apart at once, shrink away after 3 s, and 2 s later the branch lies whole and armed.</summary>
    public Routine DisableCor => _snap ??= MakeRoutine(new TimedSteps([(JumpApart, UntilShrink), (ShrinkAway, UntilRestore)], LieWhole));

    private void JumpApart()
    {
        for (int i = 0; i < upPart.Length; i++) Jump(i, -FarthestJump, -NearestJump);
        for (int i = 0; i < downPart.Length; i++) Jump(upPart.Length + i, NearestJump, FarthestJump);
    }

    /// <summary>Sends piece <paramref name="k"/> sideways to a random place between <paramref name="min"/> and <paramref name="max"/>, twisting it up to 30° either way.</summary>
    private void Jump(int k, float min, float max)
    {
        var piece = Piece(k);
        var random = Runtime.Random;
        float x = min + random.NextSingle() * (max - min);
        Again(Kept(_jumps, k), piece, x);
        var twist = new Vector3(0f, random.Next(-30, 30), 0f);
        Again(Kept(_twists, k), piece, twist);
    }

    private void ShrinkAway()
    {
        for (int k = 0; k < upPart.Length + downPart.Length; k++)
        {
            Again(Kept(_shrinks, k), Piece(k));
        }
    }

    private void LieWhole()
    {
        Restore(upPart, 0, oriPos, oriRot, oriScale);
        Restore(downPart, upPart.Length, downOriPos, downOriRot, downOriScale);
        soundEffect?.SetActive(false);
        if (_trigger is not null) _trigger.Enabled = true;
    }

    private void Restore(SceneObject[] pieces, int first, Vector3[] pos, Quaternion[] rot, Vector3[] scale)
    {
        for (int i = 0; i < pieces.Length; i++)
        {
            var t = pieces[i].Transform;
            t.LocalPosition = pos[i];
            t.LocalRotation = rot[i];
            Again(Kept(_grows, first + i), t, scale[i]);
        }
    }

    private static Tweener? Kept(Tweener?[] kept, int k) => k < kept.Length ? kept[k] : null;
}
