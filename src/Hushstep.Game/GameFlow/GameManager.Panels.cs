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
        var img = panel.GetComponent<Image>();
        if (img is not null) img.RaycastTarget = false;
        panel.Transform.TweenScale(1f, 0.5f).SetEase(Ease.OutBack).SetUnscaled().OnComplete(() =>
        {
            tutodone = false;
            if (img is not null) img.RaycastTarget = true;
            // for whoever drives the window from outside (a test sending keys): the panel takes a press now
            Runtime.Log.Write("tutorial panel shown");
        });
    }

    public void tutoPanelOff(int index)
    {
        if (tutodone) return;
        tutodone = true;
        Click();
        var panel = tutopanel[index];
        panel.Transform.TweenScale(0f, 0.5f).SetEase(Ease.InBack).SetUnscaled().OnComplete(() =>
        {
            panel.SetActive(false);
            panel.Transform.Parent?.Object.SetActive(false);
        });
        Time.TimeScale = 1f;
        Runtime.Log.Write("tutorial panel closed");
    }

    public void SettingPanelOn() => PanelOn(settingPanel, settingInPanel, settingOffPanel);
    public void SettingPanelOff() => PanelOff(settingPanel, settingInPanel, settingOffPanel);
    public void RVPanelOn() => PanelOn(rvPanel, rvInPanel, rvOffPanel);
    public void RVPanelOff() => PanelOff(rvPanel, rvInPanel, rvOffPanel);

    private void PanelOn(SceneObject? root, SceneObject? box, SceneObject? closer)
    {
        Click();
        root?.SetActive(true);
        if (box is not null)
        {
            // a pop still running (a tap inside the box while it grows) must not finish over this one
            Tween.KillTarget(box.Transform);
            box.Transform.LocalScale = System.Numerics.Vector3.Zero;
            box.Transform.TweenScale(1f, 0.5f).SetEase(Ease.OutBack).SetUnscaled().OnComplete(() =>
            {
                var img = closer?.GetComponent<Image>();
                if (img is not null) img.RaycastTarget = true;
            });
        }
        Time.TimeScale = 0f;
    }

    private void PanelOff(SceneObject? root, SceneObject? box, SceneObject? closer)
    {
        Click();
        var img = closer?.GetComponent<Image>();
        if (img is not null) img.RaycastTarget = false;
        // closing while the box still grows: the pop-in's completion would hand the closing image its taps back
        if (box is not null) Tween.KillTarget(box.Transform);
        box?.Transform.TweenScale(0f, 0.5f).SetEase(Ease.InBack).SetUnscaled().OnComplete(() => root?.SetActive(false));
        Time.TimeScale = 1f;
    }

    public void RVButtonON()
    {
        Click();
        AdsManager.instance?.ShowRewardedVideo();
        RVPanelOff();
    }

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
