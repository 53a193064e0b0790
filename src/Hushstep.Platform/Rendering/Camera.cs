using System.Numerics;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.UI;

namespace Hushstep.Platform.Rendering;

/// <summary>
/// A view of the scene through its object's transform: looking along the forward, up along the up. It draws into
/// <see cref="Rect"/>, the whole screen unless told otherwise. Screen points are window pixels with the origin at
/// the window's bottom left, wherever the view lies; viewport points are fractions of the view itself (0 to 1 across
/// <see cref="PixelRect"/>). A point's z is its distance in front of the camera along the forward, in world units.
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

    /// <summary>
    /// The part of the screen the camera draws into, in fractions of the screen from the bottom left (x, y, width,
    /// height); (0, 0, 1, 1), the whole screen, by default.
    /// </summary>
    public ScreenRect Rect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// <see cref="Rect"/> in whole window pixels from the bottom left, at least one pixel each way and inside the
    /// screen: where the view is drawn.
    /// </summary>
    public ScreenRect PixelRect
    {
        get
        {
            int w = Math.Max(1, Runtime.ScreenWidth), h = Math.Max(1, Runtime.ScreenHeight);
            ScreenRect r = Rect;
            int x0 = Math.Clamp((int)MathF.Round(r.X * w), 0, w - 1), y0 = Math.Clamp((int)MathF.Round(r.Y * h), 0, h - 1);
            int x1 = Math.Clamp((int)MathF.Round(r.XMax * w), x0 + 1, w), y1 = Math.Clamp((int)MathF.Round(r.YMax * h), y0 + 1, h);
            return new ScreenRect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>The view's size in pixels.</summary>
    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;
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
    /// <summary>
    /// Half the view's width and height: at one unit of depth for a perspective camera (the tangents of half its
    /// angles), in world units for an orthographic one.
    /// </summary>
    public Vector2 HalfExtent()
    {
        float halfHeight = Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * 0.5f * Maths.Maths.Deg2Rad);
        return new Vector2(halfHeight * Aspect, halfHeight);
    }

    /// <summary>A world point in window pixels (origin bottom left) and its depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>A world point in fractions of the view (0 to 1 inside it) and its depth in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Transform t = Transform;
        Vector3 local = Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
        Vector2 half = HalfExtent();
        float scale = Orthographic ? 1f : local.Z;
        // a point behind a perspective camera mirrors through the centre, as a projection does
        float vx = scale == 0 ? 0.5f : 0.5f + local.X / (scale * half.X) * 0.5f;
        float vy = scale == 0 ? 0.5f : 0.5f + local.Y / (scale * half.Y) * 0.5f;
        return new Vector3(vx, vy, local.Z);
    }

    /// <summary>Window pixels to fractions of the view: ((x − left) / width, (y − bottom) / height, z).</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        ScreenRect r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        ScreenRect r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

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
