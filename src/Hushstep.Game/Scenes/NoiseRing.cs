using System.Numerics;
using Hushstep.Game.Player;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Rendering;

namespace Hushstep.Game.Scenes;

/// <summary>A ring that spreads over the floor to the edge of a noise each time the noise's object is shown.</summary>
public static class NoiseRing
{
    public static void Add(Transform noise, float radius, float seconds, Colour colour)
    {
        var o = new SceneObject("NoiseRing", noise);
        var ring = SceneKit.Primitive("Ring", PlayerBuilder.Ring, new Material("Noise ring", colour, transparent: true) { EmissionColor = colour.WithAlpha(1f) * 0.6f },
            Vector3.Zero, Vector3.Zero, o.Transform);
        var wave = o.AddComponent<StepWave>();
        wave.ring = ring;
        wave.radius = radius;
        wave.seconds = seconds;
        wave.colour = colour;
    }
}
