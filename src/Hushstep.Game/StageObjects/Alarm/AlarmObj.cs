using Hushstep.Game.Audio;
using Hushstep.Game.Guards;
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
        _camera = Camera.FindMain(Runtime)?.GetComponent<CameraMove>();
        ShowLights(false);
        // the body's glowing material of its own, the noise's listening and the ring's steps made now, so a ring makes nothing
        _ = _material?.Material;
        _ = alarm_Sound?.GetComponent<NoiseSphere>()?.ColliderOnCor;
        _ = soundCor;
    }

    private Routine? _ring;
    private static readonly WaitSeconds Siren = Wait.Seconds(0.5f);
    private static readonly WaitSeconds After = Wait.Seconds(AfterCameraSeconds);

    /// <summary>
    /// The ring, made once and started again on each press: the camera on the alarm, the glow, the lights and the
    /// siren; the siren again half a second later; the camera back to the player at one second; all off at two.
    /// </summary>
    public Routine soundCor => _ring ??= MakeRoutine(new TimedSteps(
        [(RingStart, Siren), (() => SoundManager.instance?.Play(SoundId.AlarmSiren), Siren), (BackToPlayer, After)], RingEnd));

    public void AlarmOn()
    {
        // a ring already under way is not started again
        if (IsRinging || !soundCor.IsDone) return;
        RestartRoutine(soundCor);
        Haptic.Play(HapticKind.Light);
    }

    private void RingStart()
    {
        if (_camera is not null) _camera.chaseObj = alarm_obj;
        alarm_Sound?.SetActive(true);
        if (_material is not null) _material.Material.EmissionColor = _color;
        ShowLights(true);
        SoundManager.instance?.Play(SoundId.AlarmSiren);
    }

    // back to the player, caught or not
    private void BackToPlayer()
    {
        if (_camera is not null) _camera.chaseObj = PlayerMove.instance?.Object;
    }

    private void RingEnd()
    {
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
