/*
 * Each helper creates a new SceneObject, sets its transform, adds one component and returns that
 * component, so a builder can go on configuring it or reach the object through it.
 */
using System.Numerics;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Rendering;

namespace Hushstep.Game.Scenes;

/// <summary>Small helpers the scene builders share: primitives, cameras, lights.</summary>
public static class SceneKit
{
    /// <summary>
    /// Position and scale are local to the parent when one is given. The material is assigned as
    /// shared, not per object, so recolouring it changes each primitive built with it.
    /// </summary>
    public static MeshRenderer Primitive(string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    public static Camera MainCamera(Vector3 position, Vector3 euler, float fieldOfView, Colour background)
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fieldOfView;
        cam.BackgroundColor = background;
        return cam;
    }

    /// <summary>
    /// Only the rotation is set: a directional light shines the same way everywhere, so its
    /// position does not matter.
    /// </summary>
    public static Light Sun(Vector3 euler, float intensity = 0.8f)
    {
        var o = new SceneObject("Sun");
        o.Transform.EulerAngles = euler;
        var light = o.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Intensity = intensity;
        light.Color = new Colour(1f, 0.97f, 0.92f);
        return light;
    }
}
