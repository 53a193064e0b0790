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

    protected override void OnFirstFrame() => _material = GetComponentInChildren<MeshRenderer>()?.Material;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        _cctv?.ClickCCTVBtn();
        var own = GetComponent<Collider>();
        if (own is not null) own.Enabled = false;
        StartRoutine(CCTVOnCor());
    }

    public IEnumerator CCTVOnCor()
    {
        yield return Wait.Frame;
        SoundManager.instance?.Play(SoundId.ButtonPress);
        SoundManager.instance?.Play(SoundId.CameraOff);
        var material = _material;
        Transform.TweenLocalMoveY(-0.1f, 0.2f).SetEase(Ease.Linear).OnComplete(() =>
        {
            if (material is not null) material.Color = Spent;
        });
    }
}
