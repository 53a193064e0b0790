/*
 * Checks how a camera maps between world, screen and viewport points, and which camera counts as
 * the main one. Scene builds a runtime with a known window and one tagged camera; the tests then
 * compare its answers with values worked out by hand or send a point there and back. Screen points
 * are pixels of the whole window, while viewport points are fractions of the camera's own
 * rectangle, so the two differ by an offset as well as a scale once Rect is set. In both, Z
 * carries the depth in front of the camera.
 */
using System.Numerics;
using Hushstep.Platform;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.UI;

namespace Hushstep.Platform.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The window size is set before the camera exists, and the default of 540 by 960 is what the
    /// pixel numbers in the tests rest on. The orthographic size of 4 is half the view's height in
    /// world units; it matters only when orthographic is true, and the 60 degree field only when it
    /// is false.
    /// </summary>
    private static (Runtime Runtime, Camera Camera) Scene(Vector3 position, Vector3 euler, bool orthographic = false, int width = 540, int height = 960)
    {
        var runtime = new Runtime { ScreenWidth = width, ScreenHeight = height };
        var o = new SceneObject(runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var camera = o.AddComponent(new Camera { FieldOfView = 60f, Orthographic = orthographic, OrthographicSize = 4f });
        return (runtime, camera);
    }

    [Fact]
    public void A_camera_looking_along_forward_puts_right_right_and_up_up()
    {
        var (_, camera) = Scene(Vector3.Zero, Vector3.Zero);
        // A point on the axis lands in the middle of the window, 540 / 2 and 960 / 2, and its
        // distance of 5 comes back as Z.
        Vector3 centre = camera.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.Equal(270f, centre.X, 3);
        Assert.Equal(480f, centre.Y, 3);
        Assert.Equal(5f, centre.Z, 4);
        Assert.True(camera.WorldToScreenPoint(new Vector3(1, 0, 5)).X > 270f);
        // pixels count from the bottom: a point above the axis has a larger y
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 1, 5)).Y > 480f);
    }

    [Fact]
    public void The_top_edge_of_the_view_is_half_the_field_of_view_up()
    {
        var (_, camera) = Scene(Vector3.Zero, Vector3.Zero);
        // Half of the 60 degree vertical field is 30 degrees, so at depth 10 the view reaches tan
        // 30° · 10 = 5.77 units above the axis.
        float top = MathF.Tan(30f * MathF.PI / 180f) * 10f;
        Assert.Equal(960f, camera.WorldToScreenPoint(new Vector3(0, top, 10)).Y, 2);
        // the sides follow from the aspect
        Assert.Equal(540f, camera.WorldToScreenPoint(new Vector3(top * 540f / 960f, 0, 10)).X, 2);
    }

    /// <summary>
    /// X and Y are divided by the window size, as in 135 / 540 = 0.25 and 720 / 960 = 0.75, while Z
    /// passes through untouched, even when negative. These fractions are exact in binary, which is
    /// why the test can compare whole vectors without a tolerance.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    [InlineData(540f, 960f, 3f, 1f, 1f)]
    [InlineData(135f, 720f, -2f, 0.25f, 0.75f)]
    public void Screen_and_viewport_points_map_by_the_pixel_size(float x, float y, float z, float vx, float vy)
    {
        var (_, camera) = Scene(Vector3.Zero, Vector3.Zero);
        Vector3 v = camera.ScreenToViewportPoint(new Vector3(x, y, z));
        Assert.Equal(new Vector3(vx, vy, z), v);
        Assert.Equal(new Vector3(x, y, z), camera.ViewportToScreenPoint(v));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Viewport_to_world_undoes_world_to_viewport_for_a_turned_camera(bool orthographic)
    {
        // The camera is both moved and turned about two axes, so a wrong order of rotation and
        // translation, or a wrong sign, would show up in the way back.
        var (_, camera) = Scene(new Vector3(1, 12, -4), new Vector3(55, 20, 0), orthographic);
        var points = new[] { new Vector3(0, 0, 3), new Vector3(-2, 1, 6), new Vector3(3, 0.5f, 1) };
        foreach (Vector3 p in points)
        {
            Vector3 v = camera.WorldToViewportPoint(p);
            // This can only be undone because v.Z still holds the depth; X and Y alone would fit a
            // whole line of world points.
            Vector3 back = camera.ViewportToWorldPoint(v);
            Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} came back as {back}");
        }
    }

    [Fact]
    public void A_ray_through_a_screen_point_passes_through_the_world_point_seen_there()
    {
        var (_, camera) = Scene(new Vector3(0, 10, -5), new Vector3(60, 0, 0));
        var target = new Vector3(1.5f, 0, 4);
        Ray ray = camera.ScreenPointToRay(camera.WorldToScreenPoint(target));
        Vector3 toTarget = target - ray.Origin;
        // The projection on the ray gives the distance at which it passes closest to the target;
        // if the ray really goes through the target, the point at that distance is the target
        // itself. This needs a direction of length 1, which the last assertion checks.
        float along = Vector3.Dot(toTarget, ray.Direction);
        Assert.True(along > 0);
        Assert.True(Vector3.Distance(ray.GetPoint(along), target) < 1e-3f);
        Assert.Equal(1f, ray.Direction.Length(), 4);
    }

    /// <summary>A view in the lower part of the window, under a band of 130 pixels at the top.</summary>
    private static readonly ScreenRect BelowBand = new(0f, 0f, 1f, 830f / 960f);

    /// <summary>
    /// Runs for both projections because each finds the view's top in its own way: 4 units at any
    /// depth when orthographic, tan 30° · 10 = 5.77 units at depth 10 otherwise.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_view_below_a_band_centres_and_ends_in_its_own_rectangle_and_keeps_its_shape(bool orthographic)
    {
        var (_, camera) = Scene(Vector3.Zero, Vector3.Zero, orthographic);
        camera.Rect = BelowBand;
        Assert.Equal(new ScreenRect(0, 0, 540, 830), camera.PixelRect);
        Vector3 centre = camera.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(270f, centre.X, 3);
        Assert.Equal(415f, centre.Y, 3);
        // the vertical field still spans the view's height, now 830 pixels, and the sides follow its own aspect
        float top = orthographic ? 4f : MathF.Tan(30f * MathF.PI / 180f) * 10f;
        // The same world height that reached pixel 960 in a full window now reaches 830: the
        // picture is scaled into the rectangle, not cropped by it.
        Assert.Equal(830f, camera.WorldToScreenPoint(new Vector3(0, top, 10)).Y, 2);
        Assert.Equal(540f, camera.WorldToScreenPoint(new Vector3(top * 540f / 830f, 0, 10)).X, 2);
        // what the band covers is outside the view: above 1 in the view's fractions
        Assert.True(camera.ScreenToViewportPoint(new Vector3(270, 900, 0)).Y > 1f);
    }

    /// <summary>
    /// In the landscape case the view is 1280 by 500 pixels, so (320, 250) gives 320 / 1280 = 0.25
    /// and 250 / 500 = 0.5. Dividing by the window's 720 would give 0.35 instead.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0f, 0f, 0f)]
    [InlineData(540, 960, 540f, 830f, 1f, 1f)]
    [InlineData(1280, 720, 320f, 250f, 0.25f, 0.5f)]
    public void Screen_and_viewport_points_map_through_the_view_rectangle(int width, int height, float x, float y, float vx, float vy)
    {
        var (_, camera) = Scene(Vector3.Zero, Vector3.Zero, width: width, height: height);
        // the view fills the window but for 130 pixels at the top (landscape) or below 830 (portrait)
        camera.Rect = new ScreenRect(0f, 0f, 1f, (height == 960 ? 830f : 500f) / height);
        Vector3 v = camera.ScreenToViewportPoint(new Vector3(x, y, 2f));
        Assert.Equal(vx, v.X, 4);
        Assert.Equal(vy, v.Y, 4);
        Vector3 back = camera.ViewportToScreenPoint(v);
        Assert.Equal(x, back.X, 3);
        Assert.Equal(y, back.Y, 3);
    }

    [Fact]
    public void A_view_rectangle_off_the_corner_moves_screen_points_and_rays_with_it()
    {
        var (_, camera) = Scene(new Vector3(0, 10, -5), new Vector3(60, 0, 0), width: 1000, height: 600);
        camera.Rect = new ScreenRect(0.2f, 0.1f, 0.5f, 0.5f);
        // Position and size are both fractions of the window: 0.2 · 1000 and 0.1 · 600 for the
        // corner, 0.5 · 1000 and 0.5 · 600 for the size.
        Assert.Equal(new ScreenRect(200, 60, 500, 300), camera.PixelRect);
        var target = new Vector3(1.5f, 0, 4);
        Vector3 screen = camera.WorldToScreenPoint(target);
        Ray ray = camera.ScreenPointToRay(screen);
        float along = Vector3.Dot(target - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), target) < 1e-3f);
        Assert.True(Vector3.Distance(camera.ScreenToWorldPoint(screen), target) < 1e-3f);
        // a rectangle that would round to nothing or reach past the window still leaves a pixel inside it
        camera.Rect = new ScreenRect(0.9999f, 1.2f, 0f, 0.5f);
        // The corner would be at 999.9 and 720 with a width of 0; it is held to the last pixel,
        // 999 and 599, and the size to the single pixel left there.
        Assert.Equal(new ScreenRect(999, 599, 1, 1), camera.PixelRect);
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_on_an_object_tagged_main()
    {
        var runtime = new Runtime();
        // Made first, so a search that ignored the tag would return this camera.
        var untagged = new SceneObject(runtime, "Other").AddComponent<Camera>();
        var first = new SceneObject(runtime, "A") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var second = new SceneObject(runtime, "B") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(first, Camera.Main);
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        // Here the camera itself stays enabled and only its object is switched off, which must
        // rule it out just the same.
        second.Object.SetActive(false);
        Assert.Null(Camera.Main);
        _ = untagged;
    }
}
