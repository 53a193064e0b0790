using System.Collections;
using System.Numerics;
using Hushstep.Game.Audio;
using Hushstep.Game.Player;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Routines;
using Hushstep.Platform.Services;
using Hushstep.Platform.Tweens;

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
        _camera = Camera.Main?.GetComponent<CameraMove>();
        _trigger = GetComponent<Collider>();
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

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        StartRoutine(DisableCor());
        SoundManager.instance?.Play(SoundId.BranchSnap);
        soundEffect?.SetActive(true);
        if (_trigger is not null) _trigger.Enabled = false;
        Haptic.Play(HapticKind.Light);
    }

    public IEnumerator DisableCor()
    {
        foreach (var piece in upPart) Jump(piece.Transform, -FarthestJump, -NearestJump);
        foreach (var piece in downPart) Jump(piece.Transform, NearestJump, FarthestJump);
        yield return Wait.Seconds(ShrinkAfter);
        foreach (var piece in upPart) piece.Transform.TweenScale(0f, 0.5f).SetEase(Ease.OutBack);
        foreach (var piece in downPart) piece.Transform.TweenScale(0f, 0.5f).SetEase(Ease.OutBack);
        yield return Wait.Seconds(RestoreAfter);
        Restore(upPart, oriPos, oriRot, oriScale);
        Restore(downPart, downOriPos, downOriRot, downOriScale);
        soundEffect?.SetActive(false);
        if (_trigger is not null) _trigger.Enabled = true;
    }

    /// <summary>Sends a piece sideways to a random place between <paramref name="min"/> and <paramref name="max"/>, twisting it up to 30° either way.</summary>
    private void Jump(Transform piece, float min, float max)
    {
        var random = Runtime.Random;
        float x = min + random.NextSingle() * (max - min);
        piece.TweenLocalMoveX(x, 0.2f);
        float twist = random.Next(-30, 30);
        piece.TweenLocalRotate(new Vector3(0f, twist, 0f), 0.2f, RotateMode.LocalAxisAdd);
    }

    private static void Restore(SceneObject[] pieces, Vector3[] pos, Quaternion[] rot, Vector3[] scale)
    {
        for (int i = 0; i < pieces.Length; i++)
        {
            var t = pieces[i].Transform;
            t.LocalPosition = pos[i];
            t.LocalRotation = rot[i];
            // grows back from nothing with a small dip below it first
            t.TweenScale(scale[i], 0.5f).SetEase(Ease.InBack);
        }
    }
}
