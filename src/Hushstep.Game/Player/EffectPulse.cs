using System.Numerics;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;

namespace Hushstep.Game.Player;

/// <summary>Keeps an effect alive while it shows: a steady turn about the vertical axis and a gentle swell.</summary>
public sealed class EffectPulse : Behaviour
{
    internal float degreesPerSecond = 90f;
    internal float swell = 0.08f;
    internal float pulsesPerSecond = 1.5f;

    private Vector3 _scale;
    private float _time;

    protected override void OnCreate() => _scale = Transform.LocalScale;

    protected override void OnEnable() => _time = 0f;

    protected override void OnFrame()
    {
        float dt = Runtime.Time.DeltaTime;
        _time += dt;
        Transform.LocalRotation = Rotations.Euler(0f, _time * degreesPerSecond, 0f);
        float k = 1f + swell * MathF.Sin(_time * pulsesPerSecond * 2f * MathF.PI);
        Transform.LocalScale = _scale * k;
    }
}
