using Hushstep.Game.Audio;
using Hushstep.Game.Languages;
using Hushstep.Game.Menus;
using Hushstep.Platform.Audio;
using Hushstep.Platform.Objects;
using Hushstep.Platform.UI;

namespace Hushstep.Game.GameFlow;

/// <summary>
/// The settings panel's own rows beside the sound and haptics switches: the music and effects levels, fullscreen,
/// camera shake, the language and the way to the key settings. Each row shows the setting as it is whenever the panel
/// opens, and keeps a change at once. Both levels at 0 is the sound switched off, and raising one with the sound off
/// switches it on, so the switch and the sliders never disagree.
/// </summary>
public sealed class SettingsMenu : Behaviour
{
    public GameManager? manager;
    public LevelSlider? music, effects;
    public Toggle? fullscreen, cameraShake;
    public Text? language;
    private bool _showing;

    protected override void OnCreate()
    {
        music?.AddListener(v => Level(AudioGroup.Music, v));
        effects?.AddListener(v => Level(AudioGroup.Effects, v));
        fullscreen?.AddListener(on =>
        {
            if (_showing || HostWindow.IsFullscreen is not { } isFull || HostWindow.ToggleFullscreen is not { } toggle) return;
            if (isFull() != on) toggle();
        });
        cameraShake?.AddListener(on =>
        {
            if (!_showing) MotionSettings.SetCameraShake(Runtime.Stores.Prefs, on);
        });
        if (manager?.soundToggle is { } sound) sound.AddListener(SoundSwitched);
        Show();
    }

    protected override void OnEnable() => Show();

    /// <summary>Sets every row to the setting as it is now, without acting on it.</summary>
    public void Show()
    {
        if (!Runtime.HasStores) return;
        _showing = true;
        var prefs = Runtime.Stores.Prefs;
        music?.SetWithoutNotify(VolumeLevels.Get(prefs, AudioGroup.Music));
        effects?.SetWithoutNotify(VolumeLevels.Get(prefs, AudioGroup.Effects));
        if (fullscreen is not null)
        {
            fullscreen.IsOn = HostWindow.IsFullscreen?.Invoke() ?? false;
            fullscreen.Interactable = HostWindow.ToggleFullscreen is not null;
        }
        if (cameraShake is not null) cameraShake.IsOn = MotionSettings.CameraShake(prefs);
        _showing = false;
    }

    /// <summary>The language row: the next or the one before, shown at once on every screen and kept.</summary>
    public void StepLanguage(int direction)
    {
        var all = LanguageChoice.All;
        int at = 0;
        for (int i = 0; i < all.Count; i++)
            if (all[i] == Tr.Current) at = i;
        var next = all[((at + direction) % all.Count + all.Count) % all.Count];
        Tr.Use(next);
        LanguageChoice.Keep(Runtime.Stores.Prefs, next);
        SoundManager.instance?.Play(SoundId.UiClick);
    }

    private void Level(AudioGroup group, float level)
    {
        if (_showing) return;
        VolumeLevels.Set(Runtime, group, level);
        var data = DataManager.instance;
        var sound = manager?.soundToggle;
        if (data is null || sound is null) return;
        bool anyLevel = (music?.Value ?? 0f) > 0f || (effects?.Value ?? 0f) > 0f;
        // the switch runs the sound's own on/off (music, the saved "isSoundUse") through its change listener
        if (!anyLevel && data.isSoundUse) sound.IsOn = false;
        else if (anyLevel && !data.isSoundUse) sound.IsOn = true;
        if (group == AudioGroup.Effects && level > 0f) SoundManager.instance?.Play(SoundId.UiClick);
    }

    /// <summary>The sound switched on with both levels at 0 would stay silent: the levels come back full.</summary>
    private void SoundSwitched(bool on)
    {
        if (!on || _showing || music is null || effects is null || music.Value > 0f || effects.Value > 0f) return;
        _showing = true;
        music.SetWithoutNotify(1f);
        effects.SetWithoutNotify(1f);
        _showing = false;
        VolumeLevels.Set(Runtime, AudioGroup.Music, 1f);
        VolumeLevels.Set(Runtime, AudioGroup.Effects, 1f);
    }
}
