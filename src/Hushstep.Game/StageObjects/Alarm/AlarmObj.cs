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
        // the body's glowing material of its own and the ring's steps made now, so a ring makes nothing
        _ = _material?.Material;
        alarm_Sound?.GetComponent<AlarmSound>()?.MakeAhead();
        _ring = MakeRoutine(new RingSteps(this));
    }

    private Routine? _ring;

    public void AlarmOn()
    {
        if (IsRinging) return;
        if (_ring is { IsDone: true }) RestartRoutine(_ring);
        else StartRoutine(soundCor());
        Haptic.Play(HapticKind.Light);
    }

    public IEnumerator soundCor()
    {
        RingStart();
        yield return Siren;
        SoundManager.instance?.Play(SoundId.AlarmSiren);
        yield return Siren;
        BackToPlayer();
        yield return After;
        RingEnd();
    }

    private static readonly WaitSeconds Siren = Wait.Seconds(0.5f);
    private static readonly WaitSeconds After = Wait.Seconds(AfterCameraSeconds);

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

    /// <summary>The steps of <see cref="soundCor"/>: it keeps nothing of its own, so each start is its start.</summary>
    private sealed class RingSteps(AlarmObj alarm) : IEnumerator
    {
        private int _step;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    alarm.RingStart();
                    Current = Siren;
                    return true;
                case 1:
                    SoundManager.instance?.Play(SoundId.AlarmSiren);
                    Current = Siren;
                    return true;
                case 2:
                    alarm.BackToPlayer();
                    Current = After;
                    return true;
                case 3:
                    Current = null;
                    alarm.RingEnd();
                    return false;
                default:
                    _step = 4;
                    return false;
            }
        }

        public void Reset()
        {
            _step = 0;
            Current = null;
        }
    }

    private void ShowLights(bool on)
    {
        // the first two lights are the alarm's; any further ones are not switched
        for (int i = 0; i < Math.Min(2, alarmLight.Length); i++) alarmLight[i]?.SetActive(on);
    }
}
