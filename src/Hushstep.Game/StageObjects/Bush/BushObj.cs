using System.Numerics;
using Hushstep.Game.Audio;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Guards;
using Hushstep.Game.Player;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Routines;
using Hushstep.Platform.Services;
using Hushstep.Platform.Tweens;
using Hushstep.Platform.UI;
using static Hushstep.Platform.Tweens.KeptTweens;

namespace Hushstep.Game.StageObjects.Bush;

/// <summary>
/// A bush the player hides in. Walking in hides the player from every guard's eyes, hands and ears, rustles, shows
/// a burst of leaves where they stepped in, tints the screen, slides leaves in from three edges, sets the bush
/// pulsing and shaking and darkens the player; walking out undoes the look. A bush keeps no count of who is inside:
/// walking out of one of two overlapping bushes shows the player again.
/// </summary>
public sealed class BushObj : Behaviour
{
    /// <summary>The bush's scale at rest; the pulse swells it to <see cref="PulseScale"/> and back.</summary>
    public const float RestScale = 0.5f;
    public const float PulseScale = 0.52f;
    public const float LookSeconds = 0.5f;
    public const float TintAlpha = 0.3f;
    public const float LeafEffectSeconds = 0.7f;

    /// <summary>Where each screen leaf slides to when the player hides (x, x, y), and where it rests.</summary>
    public static readonly float[] LeafIn = { -250f, 250f, -150f };
    public static readonly float[] LeafOut = { -800f, 800f, -800f };

    public SceneObject? BushEffect;
    public MeshRenderer? _meshRenderer;
    public UiRect[] bushImage = Array.Empty<UiRect>();
    public Colour ori_color;

    protected override void OnFirstFrame()
    {
        _meshRenderer = PlayerMove.instance?._meshRenderer;
        if (PlayerMaterial is { } material) ori_color = material.Color;
        // the controller's own array: the leaves it places are the ones moved here
        bushImage = GameManager.instace?.bushImage ?? Array.Empty<UiRect>();
        MakeTweensAhead();
    }

    // What walking in and out plays is made here, dead, when the stage opens, and played again each time: the
    // screen's tint both ways, the leaves both ways, the pulse, the shake, the player's darkening and its undoing,
    // and the leaf burst's timed steps.
    private Tweener? _tintIn, _tintOut, _pulse, _shake, _darken, _undarken;
    private Tweener[] _leavesIn = [], _leavesOut = [];
    private Vector3 _burstAt;
    private Routine? _burst;

    private void MakeTweensAhead()
    {
        if (GameManager.instace?.bushFocus is { } tint)
        {
            _tintIn = Dead(TintIn(tint));
            _tintOut = Dead(TintOut(tint));
        }
        int leaves = Math.Min(bushImage.Length, LeafIn.Length);
        _leavesIn = new Tweener[leaves];
        _leavesOut = new Tweener[leaves];
        for (int i = 0; i < leaves; i++)
        {
            _leavesIn[i] = Dead(Leaf(i, LeafIn, Ease.OutBack));
            _leavesOut[i] = Dead(Leaf(i, LeafOut, Ease.InBack));
        }
        _pulse = Dead(Pulse());
        _shake = Dead(Shake());
        if (PlayerMaterial is { } material)
        {
            _darken = Dead(Tint(material, Colour.Black));
            _undarken = Dead(Tint(material, ori_color));
        }
        _ = BushEffectCor;
    }

    private static Tweener TintIn(UiGraphic tint) => tint.TweenFade(TintAlpha, LookSeconds);
    private static Tweener TintOut(UiGraphic tint) => tint.TweenFade(0f, LookSeconds).OnComplete(() => tint.Object.SetActive(false));
    private Tweener Leaf(int i, float[] to, Ease ease) =>
        (i < 2 ? bushImage[i].TweenAnchorPosX(to[i], LookSeconds) : bushImage[i].TweenAnchorPosY(to[i], LookSeconds)).SetEase(ease);
    // the swell is to an absolute scale, just above the rest scale, there and back for as long as the player stays
    private Tweener Pulse() => Transform.TweenScale(PulseScale, LookSeconds).SetLoops(-1, LoopType.Yoyo);
    private Tweener Shake() => Transform.TweenShakePosition(1f, 0.03f, 10, 0f, snapping: false, fadeOut: true);
    private Tweener Tint(Material material, Colour to) => Runtime.Tweens.To(material, () => material.Color, c => material.Color = c, to, LookSeconds);

    /// <summary>
    /// The material the player's figure is drawn with: the shirt, one material over the torso and both arms, so the
    /// whole shirt darkens together.
    /// </summary>
    private Material? PlayerMaterial => _meshRenderer?.SharedMaterial;

    /// <summary>The player's body is inside this bush now.</summary>
    public bool HoldsPlayer { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PlayerBody.Tag)) return;
        HoldsPlayer = true;
        SoundManager.instance?.Play(SoundId.BushRustle);
        StopAllRoutines();
        _burstAt = PlayerBody.PositionOf(other);
        RestartRoutine(BushEffectCor);
        if (PlayerBody.Of(other) is { } player) player.isHide = true;

        var tint = GameManager.instace?.bushFocus;
        if (tint is not null)
        {
            tint.Object.SetActive(true);
            Runtime.Tweens.KillTarget(tint);
            Again(_tintIn, tint);
        }

        SlideLeaves(_leavesIn);

        // An entry with no leave before it (the player's body switched off inside the bush and on again) finds the
        // pulse and shake of the first still running: they are put back first, or the second pair would start from
        // a swollen, shaken bush and leaving would put it back only that far.
        Runtime.Tweens.RewindTarget(Transform, kill: true);
        Again(_pulse, Transform);
        Again(_shake, Transform);

        TintPlayer(_darken);
        Haptic.Play(HapticKind.Light);
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (!other.CompareTag(PlayerBody.Tag)) return;
        LetGo(other);
    }

    /// <summary>
    /// The player leaves the bush. Also called when the player is taken out of it without walking out (dropping into
    /// a hole switches the body off, which gives no leave): otherwise the player would stay hidden, tinted and
    /// dark wherever they climb out.
    /// </summary>
    public void LetGo(Collider other)
    {
        if (!HoldsPlayer) return;
        HoldsPlayer = false;
        if (PlayerBody.Of(other) is { } player) player.isHide = false;

        var tint = GameManager.instace?.bushFocus;
        if (tint is not null)
        {
            Runtime.Tweens.KillTarget(tint);
            // from whatever alpha it has reached, so leaving mid-fade-in fades out from there
            Again(_tintOut, tint);
        }

        SlideLeaves(_leavesOut);

        // back to the scale and place the bush had before the pulse and the shake began
        Runtime.Tweens.RewindTarget(Transform, kill: true);

        TintPlayer(_undarken);
        // the leaf burst of the entry plays on to its end
    }

    /// <summary>The leaf burst, made once: shown where the player stepped in, for a moment.</summary>
    public Routine BushEffectCor => _burst ??= MakeRoutine(new TimedSteps(ShowBurst, Wait.Seconds(LeafEffectSeconds), () => BushEffect?.SetActive(false)));

    private void ShowBurst()
    {
        if (BushEffect is null) return;
        BushEffect.Transform.Position = _burstAt;
        BushEffect.SetActive(true);
    }

    private void SlideLeaves(Tweener[] kept)
    {
        foreach (var leaf in bushImage) Runtime.Tweens.KillTarget(leaf);
        // the two side leaves move across, the bottom one up and down
        for (int i = 0; i < kept.Length; i++) Again(kept[i], bushImage[i]);
    }

    private void TintPlayer(Tweener? kept)
    {
        if (PlayerMaterial is not { } material) return;
        Runtime.Tweens.KillTarget(material);
        Again(kept, material);
    }
}
