using System.Collections;
using Hushstep.Game.Audio;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Monetization;
using Hushstep.Game.Player;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Routines;
using Hushstep.Platform.Tweens;
using Hushstep.Platform.UI;

namespace Hushstep.Game.StageObjects.Goal;

/// <summary>
/// The stage's exit. The player walking in clears the stage: the door pops and fades, the guards vanish, the
/// camera swings onto the goal, the light flares, the screen fades to white and the next stage loads.
/// </summary>
public sealed class GoalObj : Behaviour
{
    public PlayerMove? _player;
    public CameraMove? _camera;
    public Light? _light;
    public SceneObject? transparentDoor;
    public MeshRenderer? _mesh;

    protected override void OnFirstFrame()
    {
        _player = PlayerMove.instance;
        _camera = Camera.Main?.GetComponent<CameraMove>();
        _light = GetComponent<Light>();
        _mesh = transparentDoor?.GetComponentInChildren<MeshRenderer>(includeInactive: true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        // the goal fires once a stage
        var own = GetComponent<Collider>();
        if (own is not null) own.Enabled = false;
        Goal();
    }

    public void Goal()
    {
        if (transparentDoor is not null)
        {
            transparentDoor.SetActive(true);
            if (_mesh is not null)
            {
                var material = _mesh.Material;
                Tween.ToAlpha(material, () => material.Color, c => material.Color = c, 0f, 1f);
            }
            var door = transparentDoor;
            door.Transform.TweenScale(1.2f, 1f).SetEase(Ease.OutBack).OnComplete(() => door.SetActive(false));
        }
        GameManager.instace?.EnemyDestroy();
        if (_camera is not null)
        {
            _camera.chaseObj = Object;
            _camera.Goal();
        }
        _player?.Goal(Object);
        if (FacebookManager.instance is not null && DataManager.instance is not null)
            FacebookManager.instance.ClearStage(DataManager.instance.StageIndex + 1);
        StartRoutine(RestartCor());
    }

    public IEnumerator RestartCor()
    {
        SoundManager.instance?.Play(SoundId.GoalSparkle);
        if (_light is not null)
        {
            var light = _light;
            Tween.To(light, () => light.Intensity, v => light.Intensity = v, 5f, 1f);
        }
        SoundManager.instance?.Play(SoundId.GoalChime);
        var render = Runtime.Render;
        Colour color_temp = render.AmbientLight;
        int count = 0;
        // about a tenth brighter over ten frames from an opaque ambient colour; at most 100 frames from any other
        while (color_temp.A < 1.1f && count < 100)
        {
            count++;
            color_temp *= 1.01f; // alpha included
            render.AmbientLight = color_temp;
            yield return Wait.Frame;
        }
        var curtain = GameManager.instace?.startPanel;
        var image = curtain?.GetComponent<Image>();
        if (curtain is not null && image is not null)
        {
            // the stage's opening fade may still be under way on the same image: it would set the start of this one
            Tween.KillTarget(image);
            image.Color = new Colour(1f, 1f, 1f, 0f);
            curtain.SetActive(true);
            image.TweenFade(1f, 1f).SetUnscaled();
        }
        yield return Wait.Seconds(1f);
        if (DataManager.instance is not null) DataManager.instance.isFail = false;
        GameManager.instace?.MapChanger();
    }
}
