/*
 * Switches the linked camera off as soon as the player enters the trigger, and plays the press
 * effects a frame later. OnFirstFrame prepares the sinking tween and the wait, OnTriggerEnter
 * starts the wait, and Press replays the tween. CctvBuilder fills _cctv when the second of the
 * pair is built.
 */
using System.Collections;
using Hushstep.Game.Audio;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Routines;
using Hushstep.Platform.Tweens;

namespace Hushstep.Game.StageObjects.SecurityCameras;

/// <summary>A camera's floor button: the player stepping on it switches the camera off; it sinks and greys, once.</summary>
public sealed class CCTVBtnObj : Behaviour
{
    public static readonly Colour Spent = new(0.5f, 0.5f, 0.5f, 1f);

    public Material? _material;
    public CCTVObj? _cctv;

    protected override void OnFirstFrame()
    {
        // Read before Sink runs, since Sink captures it for the greying.
        _material = GetComponentInChildren<MeshRenderer>()?.Material;
        // the press, its wait and its sinking made now, the sinking dead until the press
        _sink = Sink();
        _sink.Kill();
        _press = new WaitThen(this, Wait.Frame, Press);
    }

    private Tweener? _sink;
    private WaitThen? _press;
    private Material? _sinkTints;

    private Tweener Sink()
    {
        // The callback greys the material held here even if _material changes later; _sinkTints
        // lets Press notice that.
        var material = _sinkTints = _material;
        return Transform.TweenLocalMoveY(-0.1f, 0.2f).SetEase(Ease.Linear).OnComplete(() =>
        {
            if (material is not null) material.Color = Spent;
        });
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        _cctv?.ClickCCTVBtn();
        var own = GetComponent<Collider>();
        if (own is not null) own.Enabled = false;
        // _press is null until OnFirstFrame has run; the routine gives the same one-frame wait.
        if (_press is not null) _press.Start();
        else StartRoutine(CCTVOnCor());
    }

    public IEnumerator CCTVOnCor()
    {
        yield return Wait.Frame;
        Press();
    }

    private void Press()
    {
        SoundManager.instance?.Play(SoundId.ButtonPress);
        SoundManager.instance?.Play(SoundId.CameraOff);
        // The kept tween is replayed only if idle, still moving this Transform and greying the
        // current _material; otherwise a new one is made.
        _ = _sink is { IsActive: false } && ReferenceEquals(_sink.Target, Transform) && ReferenceEquals(_sinkTints, _material)
            ? _sink.PlayAgain()
            : Sink();
    }
}
