using System.Numerics;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;

namespace Hushstep.Platform.Rendering;

/// <summary>
/// A view of the scene through its object's transform: looking along the forward, up along the up. It covers
/// the whole screen. Screen points are pixels with the origin at the bottom left; a point's z is its distance
/// in front of the camera along the forward, in world units.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees (perspective only).</summary>
    public float FieldOfView { get; set; } = 60f;
    public bool Orthographic { get; set; }
    /// <summary>Half the height of the view in world units (orthographic only).</summary>
    public float OrthographicSize { get; set; } = 5f;
    public Colour BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;

    public int PixelWidth => Math.Max(1, Runtime.ScreenWidth);
    public int PixelHeight => Math.Max(1, Runtime.ScreenHeight);
    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>The first enabled camera on an active object tagged "MainCamera", or null.</summary>
    public static Camera? Main => FindMain(Runtime.Current);

    public static Camera? FindMain(Runtime runtime)
    {
        var cameras = runtime.Render.CameraList;
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].Object.Tag == MainCameraTag) return cameras[i];
        return null;
    }

    protected internal override void OnEnable() => Runtime.Render.CameraList.Add(this);
    protected internal override void OnDisable() => Runtime.Render.CameraList.Remove(this);

    /// <summary>Half the view's height and width at one unit in front of the camera (perspective), or in units (orthographic).</summary>
    private Vector2 HalfExtent()
    {
        float halfHeight = Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * 0.5f * Maths.Maths.Deg2Rad);
        return new Vector2(halfHeight * Aspect, halfHeight);
    }

    /// <summary>A world point in pixels (origin bottom left) and its depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Transform t = Transform;
        Vector3 local = Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
        Vector2 half = HalfExtent();
        float scale = Orthographic ? 1f : local.Z;
        // a point behind a perspective camera mirrors through the centre, as a projection does
        float vx = scale == 0 ? 0.5f : 0.5f + local.X / (scale * half.X) * 0.5f;
        float vy = scale == 0 ? 0.5f : 0.5f + local.Y / (scale * half.Y) * 0.5f;
        return new Vector3(vx * PixelWidth, vy * PixelHeight, local.Z);
    }

    /// <summary>Pixels to the unit square: (x / width, y / height, z).</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    public Vector3 WorldToViewportPoint(Vector3 world) => ScreenToViewportPoint(WorldToScreenPoint(world));

    /// <summary>The world point seen at a viewport point, <c>z</c> units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Vector2 half = HalfExtent();
        float depth = Orthographic ? 1f : viewport.Z;
        var local = new Vector3((viewport.X * 2f - 1f) * half.X * depth, (viewport.Y * 2f - 1f) * half.Y * depth, viewport.Z);
        return Transform.TransformPointUnscaled(local);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through a screen point (z is ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        Vector3 viewport = ScreenToViewportPoint(screen);
        Vector3 near = ViewportToWorldPoint(viewport with { Z = NearClip });
        if (Orthographic) return new Ray(near, Transform.Forward);
        Vector3 far = ViewportToWorldPoint(viewport with { Z = NearClip + 1f });
        return new Ray(near, far - near);
    }
}

internal static class TransformPoseExtensions
{
    /// <summary>A local offset in world space through position and rotation only: a camera's scale does not stretch its view.</summary>
    public static Vector3 TransformPointUnscaled(this Transform t, Vector3 local) =>
        t.Position + Vector3.Transform(local, t.Rotation);
}
