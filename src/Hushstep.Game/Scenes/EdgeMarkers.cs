using System.Numerics;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Guards;
using Hushstep.Game.StageObjects.Goal;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Scenes;

/// <summary>
/// Arrows at the edge of the view for what matters and is out of it: a green one toward the goal whenever the goal
/// is off screen, and a red one toward each guard that is running after the player (or after a noise) out of sight.
/// They show only while the stage is being played: not on the start screen, and not once the attempt has ended.
/// They lie in screen pixels, in the view's part of the window (below the stage label's band), and take no taps.
/// </summary>
public sealed class EdgeMarkers : Behaviour
{
    /// <summary>An arrow's badge across, in the stage screen's layout units.</summary>
    public const float Size = 64f;
    /// <summary>How far an arrow's centre stays inside the view's edge, in layout units.</summary>
    public const float Inset = 42f;

    public static readonly Colour GoalColour = GoalBuilder.PadColour;
    public static readonly Colour ChaseColour = new(0.93f, 0.13f, 0.1f);
    private static readonly Colour Outline = new(0.08f, 0.09f, 0.13f, 0.9f);
    private static readonly Colour Badge = new(0.98f, 0.97f, 0.94f, 0.95f);

    /// <summary>
    /// One arrow: its holder (placed by its centre), a light round badge in a dark ring that stands out on any floor
    /// or cone, and the coloured arrow on it over a dark outline.
    /// </summary>
    public sealed class Marker
    {
        public required UiRect Rect { get; init; }
        public required Image Back { get; init; }
        public required Image Fill { get; init; }
        public bool Shown => Rect.Object.ActiveSelf;
        public float Angle => Fill.Angle;
    }

    public Canvas? canvas;
    public Camera? camera;
    public GameManager? manager;
    /// <summary>The layer the arrows stand in: one unit a screen pixel.</summary>
    public Transform? layer;

    private Marker? _goalMarker;
    private readonly List<Marker> _chaseMarkers = new();
    private readonly List<EnemyController> _guards = new();
    private int _guardsSeen = -1;
    private GoalObj? _goal;

    public Marker? GoalMarker => _goalMarker;
    /// <summary>The guards' arrows, one for each guard of the stage in the stage controller's order.</summary>
    public IReadOnlyList<Marker> ChaseMarkers => _chaseMarkers;

    /// <summary>
    /// Where the arrow for a point seen at <paramref name="screen"/> (window pixels and depth, as the camera maps
    /// it) stands, and the way it points in degrees counter-clockwise from the right; false when the point is in
    /// front of the camera and inside <paramref name="view"/>, so it needs no arrow. The arrow sits on the line from
    /// the view's centre toward the point, <paramref name="inset"/> pixels inside the view's edge.
    /// </summary>
    public static bool Place(ScreenRect view, Vector3 screen, float inset, out Vector2 at, out float angle)
    {
        at = default;
        angle = 0f;
        if (screen.Z > 0f && view.Contains(new Vector2(screen.X, screen.Y))) return false;
        Vector2 centre = view.Center;
        var toward = new Vector2(screen.X - centre.X, screen.Y - centre.Y);
        // behind the camera the projection mirrors through the centre: the true way is the other one
        if (screen.Z <= 0f) toward = -toward;
        // straight behind: down the screen, where the camera's back is
        if (toward.LengthSquared() < 1e-6f) toward = -Vector2.UnitY;
        float halfX = MathF.Max(0f, view.Width / 2f - inset), halfY = MathF.Max(0f, view.Height / 2f - inset);
        float tx = toward.X != 0f ? halfX / MathF.Abs(toward.X) : float.PositiveInfinity;
        float ty = toward.Y != 0f ? halfY / MathF.Abs(toward.Y) : float.PositiveInfinity;
        at = centre + toward * MathF.Min(tx, ty);
        angle = MathF.Atan2(toward.Y, toward.X) * Maths.Rad2Deg;
        return true;
    }

    /// <summary>A hidden arrow of that colour in the layer.</summary>
    public static Marker MakeMarker(Transform layer, string name, Colour colour)
    {
        var rect = UiBuilder.CreateRect(layer, name, UiPlacement.At(Anchors.BottomLeft, Vector2.Zero, new Vector2(Size)));
        var ring = UiBuilder.CreateImage(rect.Transform, "Ring", UiPlacement.Fill, Outline, ImageShape.Circle);
        var badge = UiBuilder.CreateImage(rect.Transform, "Badge", UiPlacement.Stretch(4f, 4f, 4f, 4f), Badge, ImageShape.Circle);
        var back = UiBuilder.CreateImage(rect.Transform, "Outline", UiPlacement.Stretch(9f, 9f, 9f, 9f), Outline, ImageShape.Arrow);
        var fill = UiBuilder.CreateImage(rect.Transform, "Arrow", UiPlacement.Stretch(14f, 14f, 14f, 14f), colour, ImageShape.Arrow);
        foreach (var image in new[] { ring, badge, back, fill }) image.RaycastTarget = false;
        rect.Object.SetActive(false);
        return new Marker { Rect = rect, Back = back, Fill = fill };
    }

    protected override void OnCreate()
    {
        if (layer is not null) _goalMarker ??= MakeMarker(layer, "GoalMarker", GoalColour);
    }

    protected override void OnFirstFrame()
    {
        camera ??= Camera.FindMain(Runtime);
        _goal = Runtime.FindFirst<GoalObj>();
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    /// <summary>Places and shows or hides every arrow for the view as it is now.</summary>
    public void Refresh()
    {
        if (layer is null || camera is null) return;
        _goalMarker ??= MakeMarker(layer, "GoalMarker", GoalColour);
        bool playing = manager is { StartPanelDone: true, Outcome: null };
        ScreenRect view = camera.PixelRect;
        float scale = canvas?.ScaleFactor ?? 1f;

        Show(_goalMarker, playing && _goal is { IsDestroyed: false } g && g.Object.ActiveInHierarchy, _goal, view, scale);

        CollectGuards();
        while (_chaseMarkers.Count < _guards.Count) _chaseMarkers.Add(MakeMarker(layer, $"ChaseMarker{_chaseMarkers.Count}", ChaseColour));
        for (int i = 0; i < _chaseMarkers.Count; i++)
        {
            EnemyController? guard = i < _guards.Count ? _guards[i] : null;
            bool chasing = guard is { IsDestroyed: false } e && e.Object.ActiveInHierarchy && e.stateIndex == EnemyController._state.GotoPos;
            Show(_chaseMarkers[i], playing && chasing, guard, view, scale);
        }
    }

    private void CollectGuards()
    {
        var list = manager?._enemys;
        int count = list?.Count ?? 0;
        if (count == _guardsSeen) return;
        _guardsSeen = count;
        _guards.Clear();
        for (int i = 0; i < count; i++)
            if (list![i] is { IsDestroyed: false } o && o.GetComponent<EnemyController>() is { } guard) _guards.Add(guard);
    }

    private void Show(Marker marker, bool wanted, Component? target, ScreenRect view, float scale)
    {
        bool shown = false;
        if (wanted && target is not null && Place(view, camera!.WorldToScreenPoint(target.Transform.Position), Inset * scale, out Vector2 at, out float angle))
        {
            marker.Rect.AnchoredPosition = at;
            var grown = new Vector3(scale, scale, 1f);
            if (marker.Rect.Transform.LocalScale != grown) marker.Rect.Transform.LocalScale = grown;
            marker.Back.Angle = angle;
            marker.Fill.Angle = angle;
            shown = true;
        }
        if (marker.Rect.Object.ActiveSelf != shown) marker.Rect.Object.SetActive(shown);
    }
}
