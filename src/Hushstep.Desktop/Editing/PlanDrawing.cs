/*
 * Turns a stage draft into calls on an IPlanPen, so the same walk over the draft serves the view
 * from above and the 3D view. Draw is the entry point. It lays down cells first, then what objects
 * reach, routes, links, the objects themselves, and finally fault marks, selection and ids, so
 * that on a flat pen later marks cover earlier ones. Heading and Reach supply the geometry for
 * cones and beams, and NumberOf supplies field values with their defaults. Nothing is kept between
 * calls; all state comes from the editor passed in.
 */
using System.Numerics;
using Hushstep.Game.StageEditing;
using Hushstep.Game.StageFiles;
using Raylib_cs;

namespace Hushstep.Desktop.Editing;

/// <summary>
/// The stage as the editor shows it, with either pen: floor and blocks, every object in its kind's colour, guards'
/// view cones cut by the blocks, camera beams, noise radii as rings, links as lines (red where one end does not
/// name the other back), patrol routes, the selection, a link being dragged, and the places problems are about.
/// </summary>
public static class PlanDrawing
{
    private static readonly Color FloorColour = new(214, 208, 196, 255);
    private static readonly Color BlockColour = new(92, 98, 112, 255);
    private static readonly Color Fault = new(230, 40, 40, 255);
    private static readonly Color Selection = new(255, 210, 0, 255);

    /// <summary>How tall a blocked cell stands.</summary>
    public const float BlockHeight = 1.5f;

    /// <summary>
    /// Matches the kind's exact, case-sensitive name. A kind without an entry here gets magenta, so
    /// it still shows on the plan.
    /// </summary>
    public static Color KindColour(string kind) => kind switch
    {
        "goal" => new Color(40, 180, 80, 255),
        "key" => new Color(240, 190, 30, 255),
        "door" => new Color(150, 90, 40, 255),
        "obstacleDoor" => new Color(230, 130, 40, 255),
        "hole" => new Color(50, 40, 35, 255),
        "bush" => new Color(40, 120, 50, 200),
        "speedPad" => new Color(40, 190, 220, 255),
        "alarm" => new Color(220, 50, 50, 255),
        "alarmButton" => new Color(240, 110, 110, 255),
        "branch" => new Color(130, 90, 50, 255),
        "cctv" => new Color(80, 80, 90, 255),
        "cctvButton" => new Color(70, 120, 230, 255),
        "patrolGuard" => new Color(40, 70, 160, 255),
        "postGuard" => new Color(80, 60, 150, 255),
        "turningGuard" => new Color(30, 110, 140, 255),
        "sleepingGuard" => new Color(100, 100, 140, 255),
        _ => new Color(200, 0, 200, 255),
    };

    /// <summary>A number field's value, or its kind's default for it.</summary>
    public static float NumberOf(StageKinds kinds, DraftObject o, string field) =>
        o.Number(field) ?? (EditorFields.For(kinds, o.Kind).FirstOrDefault(f => f.Name == field)?.Default as float? ?? 0f);

    /// <summary>The way a facing points on the floor: 0 along +z, turning clockwise seen from above.</summary>
    public static Vector3 Heading(float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        // Sine goes to x and cosine to z, so 0 gives (0, 0, 1) and 90 gives (1, 0, 0). The result
        // has length 1, which lets callers multiply it by a distance in world units.
        return new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
    }

    /// <summary>How far a look from a point goes along a heading before a blocked cell stops it, up to <paramref name="range"/>.</summary>
    public static float Reach(DraftView view, Vector3 from, Vector3 heading, float range)
    {
        const float step = 0.05f;
        // Samples the ray every 0.05 units rather than solving for the cell's edge, so the result
        // can lie up to one step inside the block. A wall edge 1.02 away is found at about 1.05. A
        // range below one step skips the loop and comes back unchanged.
        for (float d = step; d <= range; d += step)
        {
            var (c, r) = view.CellAt(from + heading * d);
            if (view.KindAt(c, r) == CellKind.Blocked) return d;
        }
        return range;
    }

    public static void Draw(IPlanPen pen, StageEditor editor, Font font)
    {
        // Without a view there is no grid or object list to draw, so the whole plan stays blank.
        if (editor.Draft.View is not { } view) return;
        var kinds = editor.Draft.Kinds;
        for (int r = 0; r < view.Height; r++)
        for (int c = 0; c < view.Width; c++)
        {
            var kind = view.Cells[c, r];
            if (kind == CellKind.Empty) continue;
            pen.Cell(view.CellCenter(c, r), kind == CellKind.Floor ? FloorColour : BlockColour, kind == CellKind.Blocked ? BlockHeight : 0);
        }
        if (view.HasStart)
        {
            // The start is the world origin, so it needs no lookup in the grid.
            pen.Disc(Vector3.Zero, 0.3f, new Color(255, 255, 255, 255));
            pen.Ring(Vector3.Zero, 0.3f, new Color(20, 20, 20, 255));
        }

        // Gathers the ids once, so that the ring pass below does one set lookup per object;
        // problems that name no object are left out.
        var faulty = editor.Draft.Problems.Where(p => p.ObjectId is not null).Select(p => p.ObjectId!).ToHashSet(StringComparer.Ordinal);
        foreach (var o in view.Objects) DrawReach(pen, view, kinds, o);
        foreach (var o in view.Objects) DrawRoute(pen, o, o.Id == editor.SelectedId);
        foreach (var (from, to, whole) in editor.Links())
            pen.Line(from.At, to.At, whole ? new Color(255, 255, 255, 230) : Fault, 3);
        foreach (var o in view.Objects) DrawObject(pen, kinds, o);
        // The source is looked up by id on each draw, and no drag line appears if the view has no
        // such object.
        if (editor.LinkDrag is { } drag && view.Find(drag.FromId) is { } source)
        {
            pen.Line(source.At, drag.To, Selection, 4);
            pen.Ring(drag.To, 0.25f, Selection);
        }

        // what the problems are about
        foreach (var o in view.Objects)
            if (faulty.Contains(o.Id)) pen.Ring(o.At, 0.55f, Fault);
        foreach (var p in editor.Draft.Problems)
        {
            // The positional pattern does not match null, so a problem without a cell draws no
            // ring here.
            if (p.Cell is var (c, r)) pen.Ring(view.CellCenter(c, r), 0.5f, Fault);
            if (p.At is Vector3 at)
            {
                pen.Line(at + new Vector3(-0.3f, 0, -0.3f), at + new Vector3(0.3f, 0, 0.3f), Fault, 3);
                pen.Line(at + new Vector3(-0.3f, 0, 0.3f), at + new Vector3(0.3f, 0, -0.3f), Fault, 3);
            }
        }
        // Wider than the 0.55 fault ring, so an object that is both selected and faulty shows
        // both.
        if (editor.Selected is { } selected) pen.Ring(selected.At, 0.62f, Selection);

        // ids under the objects, once the tiles are large enough to hold them
        float tile = Vector2.Distance(pen.Screen(Vector3.Zero), pen.Screen(new Vector3(1, 0, 0)));
        // The tile's size is measured in pixels by projecting one world unit along x from the
        // origin, which works with either pen and follows the zoom.
        if (tile >= 26)
            foreach (var o in view.Objects)
            {
                var at = pen.Screen(o.At - new Vector3(0, 0, 0.45f));
                var size = Raylib.MeasureTextEx(font, o.Id, 13, 0);
                // Half the measured width is taken off to centre the id, and rounding puts the
                // text on whole pixels.
                Raylib.DrawTextEx(font, o.Id, new Vector2(MathF.Round(at.X - size.X / 2), MathF.Round(at.Y)), 13, 0, new Color(20, 20, 30, 255));
            }
    }

    /// <summary>Cones, beams and noise radii: what an object reaches beyond its own tile.</summary>
    private static void DrawReach(IPlanPen pen, DraftView view, StageKinds kinds, DraftObject o)
    {
        switch (o.Kind)
        {
            case "patrolGuard" or "postGuard" or "turningGuard" or "sleepingGuard":
                float range = NumberOf(kinds, o, "viewRange");
                // NumberOf ends at 0 when neither the object nor its kind gives a number, and a
                // guard with no range gets no cone.
                if (range <= 0) break;
                float angle = NumberOf(kinds, o, "viewAngle");
                // One ray for about every 3 degrees, but at least 8 so that narrow cones still
                // follow the blocks. An angle of 90 gives 30 rays and 31 rim points; an angle of
                // 12 gives 8 rays.
                int rays = Math.Max(8, (int)(angle / 3));
                var rim = new List<Vector3>(rays + 1);
                for (int i = 0; i <= rays; i++)
                {
                    // Sweeps from half the angle before the facing to half after it: facing 90
                    // with angle 60 runs from 60 to 120. The rising order matters, because
                    // TopPen.Fan winds its triangles for a rim that turns clockwise.
                    var heading = Heading(o.Facing - angle / 2 + angle * i / rays);
                    rim.Add(o.At + heading * Reach(view, o.At, heading, range));
                }
                pen.Fan(o.At, rim, new Color(255, 230, 80, 110));
                break;
            case "cctv":
                var beam = Heading(o.Facing);
                // The beam is a single ray, cut at the first blocked cell like the rays of a cone.
                float length = Reach(view, o.At, beam, NumberOf(kinds, o, "range"));
                pen.Line(o.At, o.At + beam * length, new Color(240, 30, 30, 230), 3);
                break;
            case "alarm" or "branch":
                // The noise ring is drawn at its full radius; blocks do not cut it.
                pen.Ring(o.At, NumberOf(kinds, o, "noiseRadius"), new Color(230, 80, 40, 200));
                break;
        }
    }

    private static void DrawRoute(IPlanPen pen, DraftObject o, bool selected)
    {
        if (o.Route.Count == 0) return;
        var colour = selected ? new Color(255, 210, 0, 255) : new Color(40, 70, 160, 200);
        for (int i = 0; i < o.Route.Count; i++)
        {
            // The remainder wraps the last point to the first, closing the route: three points
            // give 0-1, 1-2 and 2-0. A single point would join to itself, so it gets only its
            // disc.
            var next = o.Route[(i + 1) % o.Route.Count];
            if (o.Route.Count > 1) pen.Line(o.Route[i], next, colour, selected ? 3 : 2);
            pen.Disc(o.Route[i], 0.12f, colour);
        }
    }

    private static void DrawObject(IPlanPen pen, StageKinds kinds, DraftObject o)
    {
        var colour = KindColour(o.Kind);
        switch (o.Kind)
        {
            case "door" or "obstacleDoor":
                // A bar's length lies across its facing: at 0 it runs along x, at 90 along z. A
                // length of 1 spans one cell.
                pen.Bar(o.At, 1f, 0.22f, o.Facing, colour);
                break;
            case "bush":
                // The size field is a diameter, so it is halved for the radius.
                pen.Disc(o.At, NumberOf(kinds, o, "size") / 2, colour);
                break;
            case "speedPad":
                pen.Bar(o.At, 0.8f, 0.8f, o.Facing, colour);
                pen.Line(o.At - Heading(o.Facing) * 0.3f, o.At + Heading(o.Facing) * 0.35f, new Color(255, 255, 255, 255), 3);
                break;
            case "branch":
                pen.Bar(o.At, 0.8f, 0.1f, o.Facing, colour);
                break;
            case "cctvButton" or "alarmButton":
                // Buttons are drawn at 0 degrees whatever their facing.
                pen.Bar(o.At, 0.4f, 0.4f, 0, colour);
                break;
            default:
                pen.Disc(o.At, o.Kind == "hole" ? 0.4f : 0.3f, colour);
                // The suffix test covers all four guard kinds, which get a white tick along their
                // facing, as does the camera.
                if (o.Kind.EndsWith("Guard", StringComparison.Ordinal) || o.Kind == "cctv")
                    pen.Line(o.At, o.At + Heading(o.Facing) * 0.45f, new Color(255, 255, 255, 255), 3);
                break;
        }
    }
}
