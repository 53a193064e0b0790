using System.Numerics;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Rendering;

namespace Hushstep.Game.Player;

/// <summary>
/// A ring that spreads over the floor from where a foot came down, and fades. Switching its object off and on plays
/// it again from the start. It stays where the foot was while the character walks on, and the object's own scale
/// scales it (a scale of 0 shows nothing).
/// </summary>
public sealed class StepWave : Behaviour
{
    /// <summary>The ring that grows; a child, so that the object's own scale still counts.</summary>
    internal MeshRenderer? ring
    {
        get => _ring;
        // its material of its own taken now, as the object is built, so the first ring makes nothing
        set
        {
            _ring = value;
            _material = value?.Material;
        }
    }

    private MeshRenderer? _ring;
    internal float radius = 0.5f;
    internal float seconds = 0.6f;
    internal Colour colour = Colour.White;

    private Material? _material;
    private Vector3 _home;
    private Vector3 _at;
    private float _age;

    // where it hangs under the foot: the ring is pinned in the world while it plays, which moves it off that place
    protected override void OnCreate() => _home = Transform.LocalPosition;

    protected override void OnEnable()
    {
        // a restart comes up under the foot again, not where the last ring was left
        Transform.LocalPosition = _home;
        _at = Transform.Position;
        _age = 0f;
        Show(0f);
    }

    protected override void OnFrame()
    {
        _age += Runtime.Time.DeltaTime;
        Transform.Position = _at;
        Show(_age / seconds);
    }

    private void Show(float t)
    {
        if (ring is null) return;
        if (t >= 1f)
        {
            ring.Transform.LocalScale = Vector3.Zero;
            return;
        }
        float size = radius * (0.25f + 0.75f * t);
        ring.Transform.LocalScale = new Vector3(size, 1f, size);
        _material ??= ring.Material;
        _material.Color = colour.WithAlpha(colour.A * (1f - t) * (1f - t));
    }
}
