using Hushstep.Game.Audio;
using Hushstep.Game.Monetization;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Timing;
using Hushstep.Platform.Tweens;
using Hushstep.Platform.UI;

namespace Hushstep.Game.GameFlow;

// The pop-up panels: tutorial, settings and the rewarded-video offer. Their pop tweens run in unscaled time, since
// the game clock is stopped while a panel is open.
public sealed partial class GameManager
{
    private static void Click() => SoundManager.instance?.Play(SoundId.UiClick);

    public void tutoPanelOn(int index)
    {
        Click();
        tutodone = true;
        tutopanel[tutoIndex].Transform.Parent?.Object.SetActive(true);
        var panel = tutopanel[index];
        panel.Transform.LocalScale = System.Numerics.Vector3.Zero;
        panel.SetActive(true);
        // the panel takes a press while it pops in too: a player who taps at once closes it at once
        _tutoOpening = true;
        var img = panel.GetComponent<Image>();
        if (img is not null) img.RaycastTarget = true;
        panel.Transform.TweenScale(1f, 0.5f).SetEase(Ease.OutBack).SetUnscaled().OnComplete(() =>
        {
            _tutoOpening = false;
            tutodone = false;
        });
    }

    /// <summary>The tutorial panel is popping in (<c>tutodone</c> is true then, as while it closes).</summary>
    private bool _tutoOpening;

    public void tutoPanelOff(int index)
    {
        if (tutodone && !_tutoOpening) return;
        _tutoOpening = false;
        tutodone = true;
        Click();
        var panel = tutopanel[index];
        Runtime.Tweens.KillTarget(panel.Transform);
        panel.Transform.Parent?.Object.GetComponent<Menus.Menu>()?.Leave();
        panel.Transform.TweenScale(0f, 0.5f).SetEase(Ease.InBack).SetUnscaled().OnComplete(() =>
        {
            panel.SetActive(false);
            panel.Transform.Parent?.Object.SetActive(false);
        });
        Runtime.Time.TimeScale = 1f;
    }

    public void SettingPanelOn() => PanelOn(settingPanel, settingInPanel, settingOffPanel);
    public void SettingPanelOff() => PanelOff(settingPanel, settingInPanel, settingOffPanel);
    public void RVPanelOn() => PanelOn(rvPanel, rvInPanel, rvOffPanel);
    public void RVPanelOff() => PanelOff(rvPanel, rvInPanel, rvOffPanel);

    private void PanelOn(SceneObject? root, SceneObject? box, SceneObject? closer)
    {
        Click();
        root?.SetActive(true);
        root?.GetComponent<Menus.Menu>()?.Enter();
        // a press counts from the moment the panel starts to open: one on the dim while the box still grows closes it
        var img = closer?.GetComponent<Image>();
        if (img is not null) img.RaycastTarget = true;
        if (box is not null)
        {
            // a pop still running (a tap inside the box while it grows) must not finish over this one
            Runtime.Tweens.KillTarget(box.Transform);
            box.Transform.LocalScale = System.Numerics.Vector3.Zero;
            box.Transform.TweenScale(1f, 0.5f).SetEase(Ease.OutBack).SetUnscaled();
        }
        Runtime.Time.TimeScale = 0f;
    }

    private void PanelOff(SceneObject? root, SceneObject? box, SceneObject? closer)
    {
        Click();
        // the next Esc goes to what lies below, not to this panel on its way out
        root?.GetComponent<Menus.Menu>()?.Leave();
        var img = closer?.GetComponent<Image>();
        if (img is not null) img.RaycastTarget = false;
        // closing while the box still grows: the pop-in's completion would hand the closing image its taps back
        if (box is not null) Runtime.Tweens.KillTarget(box.Transform);
        box?.Transform.TweenScale(0f, 0.5f).SetEase(Ease.InBack).SetUnscaled().OnComplete(() => root?.SetActive(false));
        Runtime.Time.TimeScale = 1f;
    }

    public void RVButtonON()
    {
        Click();
        AdsManager.instance?.ShowRewardedVideo();
        // Closing the offer also sets the time scale back to 1.
        RVPanelOff();
    }

    /// <summary>
    /// Also runs without a tap, when InitSetting sets the toggle to a saved value that differs from
    /// its current one. DataManager.instance must exist by then.
    /// </summary>
    public void SoundOnOff(bool _toggle)
    {
        var data = DataManager.instance!;
        isSoundOn = _toggle;
        data.isSoundUse = _toggle;
        Click();
        BGMManager.instance?.SetVolume(isSoundOn ? 1f : 0f);
        data.SaveSound();
    }

    public void HapticOnOff(bool _toggle)
    {
        var data = DataManager.instance!;
        isHapticOn = _toggle;
        data.ishapticUse = _toggle;
        Click();
        data.SaveHaptic();
    }
}
