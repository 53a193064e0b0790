using System.Collections;
using Hushstep.Game.Audio;
using Hushstep.Game.Player;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Routines;
using Hushstep.Platform.Services;

namespace Hushstep.Game.StageObjects.Alarm;

/// <summary>
/// The alarm unit. Rung by its button, it sounds for 2 s: the camera turns to it for a second, its body glows,
/// its two lights come on, the siren plays twice, and its noise sphere calls the guards near it. A ring already
/// under way is not started again.
/// </summary>
public sealed class AlarmObj : Behaviour
{
    /// <summary>How long the camera stays on the alarm, and how long the alarm goes on ringing after that.</summary>
    public const float CameraSeconds = 1f, AfterCameraSeconds = 1f;

    public SceneObject? alarm_obj;
    public SceneObject? alarm_Btn;
    public SceneObject? alarm_Sound;
    public SceneObject[] alarmLight = [];
    public MeshRenderer? _material;
    public Colour _color = new(1f, 0.1f, 0.05f, 1f);
    public CameraMove? _camera;

    /// <summary>Ringing: the noise object shows for as long as the alarm sounds.</summary>
    public bool IsRinging => alarm_Sound is { ActiveSelf: true };

    protected override void OnFirstFrame()
    {
        alarm_Sound?.SetActive(false);
        _camera = Camera.Main?.GetComponent<CameraMove>();
        ShowLights(false);
    }

    public void AlarmOn()
    {
        if (IsRinging) return;
        StartRoutine(soundCor());
        Haptic.Play(HapticKind.Light);
    }

    public IEnumerator soundCor()
    {
        if (_camera is not null) _camera.chaseObj = alarm_obj;
        alarm_Sound?.SetActive(true);
        if (_material is not null) _material.Material.EmissionColor = _color;
        ShowLights(true);
        SoundManager.instance?.Play(SoundId.AlarmSiren);
        yield return Wait.Seconds(0.5f);
        SoundManager.instance?.Play(SoundId.AlarmSiren);
        yield return Wait.Seconds(0.5f);
        // back to the player, caught or not
        if (_camera is not null) _camera.chaseObj = PlayerMove.instance?.Object;
        yield return Wait.Seconds(AfterCameraSeconds);
        alarm_Sound?.SetActive(false);
        if (_material is not null) _material.Material.EmissionColor = Colour.Black;
        ShowLights(false);
    }

    private void ShowLights(bool on)
    {
        // the first two lights are the alarm's; any further ones are not switched
        for (int i = 0; i < Math.Min(2, alarmLight.Length); i++) alarmLight[i]?.SetActive(on);
    }
}
