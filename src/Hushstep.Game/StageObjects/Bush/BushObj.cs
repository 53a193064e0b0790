using System.Collections;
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
    // and the leaf burst's timed steps. A kept tween still alive, or keyed by another target, is made anew.
    private Tweener? _tintIn, _tintOut, _pulse, _shake, _darken, _undarken;
    private Tweener?[] _leavesIn = [], _leavesOut = [];
    private Colour _undarkenTo;
    private Routine? _burst;
    private BurstSteps? _burstSteps;

    private void MakeTweensAhead()
    {
        if (GameManager.instace?.bushFocus is { } tint)
        {
            _tintIn = Dead(TintIn(tint));
            _tintOut = Dead(TintOut(tint));
        }
        _leavesIn = new Tweener?[bushImage.Length];
        _leavesOut = new Tweener?[bushImage.Length];
        for (int i = 0; i < bushImage.Length && i < LeafIn.Length; i++)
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
            _undarkenTo = ori_color;
        }
        _burstSteps = new BurstSteps(this);
        _burst = MakeRoutine(_burstSteps);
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
        if (_burst is { IsDone: true } && _burstSteps is not null)
        {
            _burstSteps.At = PlayerBody.PositionOf(other);
            RestartRoutine(_burst);
        }
        else StartRoutine(BushEffectCor(PlayerBody.PositionOf(other)));
        if (PlayerBody.Of(other) is { } player) player.isHide = true;

        var tint = GameManager.instace?.bushFocus;
        if (tint is not null)
        {
            tint.Object.SetActive(true);
            Runtime.Tweens.KillTarget(tint);
            _ = Again(_tintIn, tint) ?? TintIn(tint);
        }

        SlideLeaves(LeafIn, Ease.OutBack);

        // An entry with no leave before it (the player's body switched off inside the bush and on again) finds the
        // pulse and shake of the first still running: they are put back first, or the second pair would start from
        // a swollen, shaken bush and leaving would put it back only that far.
        Runtime.Tweens.RewindTarget(Transform, kill: true);
        _ = Again(_pulse, Transform) ?? Pulse();
        _ = Again(_shake, Transform) ?? Shake();

        TintPlayer(Colour.Black);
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
            _ = Again(_tintOut, tint) ?? TintOut(tint);
        }

        SlideLeaves(LeafOut, Ease.InBack);

        // back to the scale and place the bush had before the pulse and the shake began
        Runtime.Tweens.RewindTarget(Transform, kill: true);

        TintPlayer(ori_color);
        // the leaf burst of the entry plays on to its end
    }

    /// <summary>Shows the leaf burst at <paramref name="_pos"/> for a moment.</summary>
    public IEnumerator BushEffectCor(Vector3 _pos)
    {
        if (BushEffect is not null)
        {
            BushEffect.Transform.Position = _pos;
            BushEffect.SetActive(true);
        }
        yield return Wait.Seconds(LeafEffectSeconds);
        BushEffect?.SetActive(false);
    }

    private void SlideLeaves(float[] to, Ease ease)
    {
        foreach (var leaf in bushImage) Runtime.Tweens.KillTarget(leaf);
        // the two side leaves move across, the bottom one up and down
        int n = Math.Min(bushImage.Length, to.Length);
        var kept = ReferenceEquals(to, LeafIn) ? _leavesIn : ReferenceEquals(to, LeafOut) ? _leavesOut : [];
        for (int i = 0; i < n; i++)
            _ = (i < kept.Length ? Again(kept[i], bushImage[i]) : null) ?? Leaf(i, to, ease);
    }

    private void TintPlayer(Colour to)
    {
        if (PlayerMaterial is not { } material) return;
        Runtime.Tweens.KillTarget(material);
        var kept = to == Colour.Black ? _darken : to == _undarkenTo ? _undarken : null;
        _ = Again(kept, material) ?? Tint(material, to);
    }

    /// <summary>The steps of <see cref="BushEffectCor"/>, written out so that they can go back to their start.</summary>
    private sealed class BurstSteps(BushObj bush) : IEnumerator
    {
        private static readonly WaitSeconds Burst = Wait.Seconds(LeafEffectSeconds);
        private int _step;
        public Vector3 At;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    _step = 1;
                    if (bush.BushEffect is { } effect)
                    {
                        effect.Transform.Position = At;
                        effect.SetActive(true);
                    }
                    Current = Burst;
                    return true;
                case 1:
                    _step = 2;
                    Current = null;
                    bush.BushEffect?.SetActive(false);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset()
        {
            _step = 0;
            Current = null;
        }
    }
}
