using Hushstep.Game.Player;
using Hushstep.Game.Audio;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Routines;
using Hushstep.Platform.Tweens;
using static Hushstep.Platform.Tweens.KeptTweens;

namespace Hushstep.Game.StageObjects.SecurityCameras;

/// <summary>A camera's floor button: the player stepping on it switches the camera off; it sinks and greys, once.</summary>
public sealed class CCTVBtnObj : Behaviour
{
    public static readonly Colour Spent = new(0.5f, 0.5f, 0.5f, 1f);

    public Material? _material;
    public CCTVObj? _cctv;

    protected override void OnFirstFrame()
    {
        _material = GetComponentInChildren<MeshRenderer>()?.Material;
        // the press, its wait and its sinking made now, the sinking dead until the press
        _ = CCTVOnCor;
        _ = Sinking;
    }

    private Tweener? _sink;
    private WaitThen? _press;

    /// <summary>The press: a frame after the step on, a click and the camera's shutdown sound, and the button sinks and greys.</summary>
    public WaitThen CCTVOnCor => _press ??= new WaitThen(this, Wait.Frame, Press);

    private Tweener Sinking => _sink ??= Dead(Transform.TweenLocalMoveY(-0.1f, 0.2f).SetEase(Ease.Linear).OnComplete(() =>
    {
        if (_material is not null) _material.Color = Spent;
    }));

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PlayerBody.Tag)) return;
        _cctv?.ClickCCTVBtn();
        var own = GetComponent<Collider>();
        if (own is not null) own.Enabled = false;
        CCTVOnCor.Start();
    }

    private void Press()
    {
        SoundManager.instance?.Play(SoundId.ButtonPress);
        SoundManager.instance?.Play(SoundId.CameraOff);
        Again(Sinking, Transform);
    }
}
