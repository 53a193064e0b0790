using Hushstep.Game.Audio;
using Hushstep.Game.Player;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Services;
using Hushstep.Platform.Tweens;
using static Hushstep.Platform.Tweens.KeptTweens;

namespace Hushstep.Game.StageObjects.Doors;

/// <summary>
/// A locked door. Its key opens it: a clunk and a creak, dust at its foot, the key pressed into the floor and
/// greyed, and the leaf sinking into the floor over a second, still in the way until it is gone.
/// </summary>
public sealed class DoorObj : Behaviour
{
    public static readonly Colour SpentKey = new(0.5f, 0.5f, 0.5f, 1f);

    public SceneObject? _key;
    public SceneObject? _door;
    public SceneObject? dustEffect;
    public MeshRenderer? _meshRender_key;
    public Material? _material_key;
    public CameraMove? _camera;

    protected override void OnFirstFrame()
    {
        _meshRender_key = _key?.GetComponentInChildren<MeshRenderer>();
        _material_key = _meshRender_key?.Material;
        _keyParts = _key is null ? [] : [.. _key.GetComponentsInChildren<MeshRenderer>()];
        _camera = Camera.FindMain(Runtime)?.GetComponent<CameraMove>();
        // the dust's puffs found and the two sinks made now, dead, so opening the door makes nothing
        dustEffect?.GetComponent<DustCloud>()?.Gather();
        if (_key is not null) _keyDown = Dead(KeyDown(_key));
        if (_door is not null) _leafDown = Dead(LeafDown(_door));
    }

    private Tweener? _keyDown, _leafDown;
    private MeshRenderer[] _keyParts = [];
    private Action? _greyKey, _leafGone;

    private Tweener KeyDown(SceneObject key) =>
        key.Transform.TweenLocalMoveY(-0.1f, 0.4f).SetEase(Ease.Linear).OnComplete(_greyKey ??= GreyKey);

    private void GreyKey()
    {
        if (_material_key is not null) _material_key.Color = SpentKey;
    }

    // the leaf keeps blocking the way while it sinks; only the end of the sink clears it
    private Tweener LeafDown(SceneObject leaf) =>
        leaf.Transform.TweenLocalMoveY(-1f, 1f).SetEase(Ease.Linear).OnComplete(_leafGone ??= () => _door?.SetActive(false));

    public void DoorOpen()
    {
        SoundManager.instance?.Play(SoundId.DoorClunk);
        SoundManager.instance?.Play(SoundId.DoorCreak);
        dustEffect?.SetActive(true);
        Haptic.Play(HapticKind.Light);
        if (_key is not null)
        {
            // a spent key no longer shows through what hides it
            foreach (var part in _keyParts) part.SilhouetteColour = null;
            Again(_keyDown, _key.Transform);
        }
        if (_door is not null) Again(_leafDown, _door.Transform);
    }
}
