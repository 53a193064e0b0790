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
using static Hushstep.Platform.Tweens.KeptTweens;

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

    // The ending is made when the stage opens, dead, and played when the player walks in: the tweens of the door,
    // the light and the curtain, and the timed steps after, so the frames of the ending make nothing.
    private Tweener? _doorFade;
    private Tweener? _doorPop;
    private Tweener? _lightUp;
    private Tweener? _curtainFade;
    private Routine? _restart;

    protected override void OnFirstFrame()
    {
        _player = PlayerMove.instance;
        _camera = Camera.FindMain(Runtime)?.GetComponent<CameraMove>();
        _light = GetComponent<Light>();
        _mesh = transparentDoor?.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (transparentDoor is not null)
        {
            if (_mesh is not null) (_doorFade = DoorFade(_mesh.Material)).Kill();
            (_doorPop = DoorPop(transparentDoor)).Kill();
        }
        if (_light is not null) (_lightUp = LightUp(_light)).Kill();
        if (Curtain() is { } image) (_curtainFade = CurtainFade(image)).Kill();
        _ = RestartCor;
    }

    // the ending's tweens, made here so that the closures in them are made only when a tween is
    private Tweener DoorFade(Material material) => Runtime.Tweens.ToAlpha(material, () => material.Color, c => material.Color = c, 0f, 1f);
    private static Tweener DoorPop(SceneObject door) => door.Transform.TweenScale(1.2f, 1f).SetEase(Ease.OutBack).OnComplete(() => door.SetActive(false));
    private Tweener LightUp(Light light) => Runtime.Tweens.To(light, () => light.Intensity, v => light.Intensity = v, 5f, 1f);
    private static Tweener CurtainFade(Image image) => image.TweenFade(1f, 1f).SetUnscaled();

    private static Image? Curtain() => GameManager.instace?.startPanel?.GetComponent<Image>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PlayerBody.Tag)) return;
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
                Again(_doorFade, material);
            }
            Again(_doorPop, transparentDoor.Transform);
        }
        GameManager.instace?.GoalReached();
        GameManager.instace?.EnemyDestroy();
        if (_camera is not null)
        {
            _camera.chaseObj = Object;
            _camera.Goal();
        }
        _player?.Goal(Object);
        if (FacebookManager.instance is not null && DataManager.instance is not null)
            FacebookManager.instance.ClearStage(DataManager.instance.StageIndex + 1);
        if (RestartCor.IsDone) RestartRoutine(RestartCor);
    }

    /// <summary>The ending's timed steps, made once, when the stage opens.</summary>
    public Routine RestartCor => _restart ??= MakeRoutine(new RestartSteps(this));

    private void Flare()
    {
        SoundManager.instance?.Play(SoundId.GoalSparkle);
        if (_light is not null) Again(_lightUp, _light);
        SoundManager.instance?.Play(SoundId.GoalChime);
    }

    private void DropCurtain()
    {
        var curtain = GameManager.instace?.startPanel;
        var image = curtain?.GetComponent<Image>();
        if (curtain is null || image is null) return;
        // the stage's opening fade may still be under way on the same image: it would set the start of this one
        Runtime.Tweens.KillTarget(image);
        image.Color = new Colour(1f, 1f, 1f, 0f);
        curtain.SetActive(true);
        Again(_curtainFade, image);
    }

    private static void NextStage()
    {
        if (DataManager.instance is not null) DataManager.instance.isFail = false;
        GameManager.instace?.MapChanger();
    }

    /// <summary>
    /// The ending's steps, written out so that they can go back to their start: the flare and the chime; the ambient
    /// light a hundredth brighter each frame, about a tenth over ten frames from an opaque colour and at most 100
    /// frames from any other; the curtain; a second; the next stage.
    /// </summary>
    private sealed class RestartSteps(GoalObj goal) : IEnumerator
    {
        private static readonly WaitSeconds Second = Wait.Seconds(1f);
        private int _step;
        private Colour _ambient;
        private int _count;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    goal.Flare();
                    _ambient = goal.Runtime.Render.AmbientLight;
                    _count = 0;
                    _step = 1;
                    goto case 1;
                case 1:
                    if (_ambient.A < 1.1f && _count < 100)
                    {
                        _count++;
                        _ambient *= 1.01f; // alpha included
                        goal.Runtime.Render.AmbientLight = _ambient;
                        Current = Wait.Frame;
                        return true;
                    }
                    goal.DropCurtain();
                    _step = 2;
                    Current = Second;
                    return true;
                case 2:
                    _step = 3;
                    Current = null;
                    NextStage();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset()
        {
            _step = 0;
            Current = null;
        }
    }
}
