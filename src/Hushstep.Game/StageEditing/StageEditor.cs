using System.Globalization;
using System.Numerics;
using Hushstep.Game.Languages;
using Hushstep.Game.StageFiles;

namespace Hushstep.Game.StageEditing;

/// <summary>What a press on the plan does.</summary>
public enum EditorTool
{
    /// <summary>Pick an object and drag it; with the link modifier, drag from one object to another to link them.</summary>
    Select,
    /// <summary>Paint cells with the brush (floor, blocked or empty), clicking or dragging.</summary>
    Paint,
    /// <summary>Put the player's start on a cell.</summary>
    Start,
    /// <summary>Put a new object of the palette's kind on the plan.</summary>
    Place,
    /// <summary>Add points to the selected guard's patrol route (the second button takes the last one off).</summary>
    Route,
    /// <summary>Drag from one object to another to link them.</summary>
    Link,
}

/// <summary>
/// The stage editor's actions on a draft, without any drawing: tools, the palette of kinds, the selection, presses
/// and drags on the plan in world positions, turning, deleting, copying, field values, undo and redo. The window
/// turns the mouse and keys into these calls; tests make them directly.
/// </summary>
public sealed class StageEditor
{
    /// <summary>Degrees an object turns for one press, and for one press with the fine modifier.</summary>
    public const float TurnStep = 45f, FineTurnStep = 15f;
    /// <summary>Positions placed freely are rounded to a twentieth of a tile.</summary>
    public const float FreeSteps = 20f;

    public StageEditor(StageDraft draft)
    {
        Draft = draft;
        Palette = draft.Kinds.Names.ToList();
        PlaceKind = Palette.Count > 0 ? Palette[0] : "";
    }

    public StageDraft Draft { get; }
    public EditorTool Tool { get; set; } = EditorTool.Select;
    public CellKind Brush { get; set; } = CellKind.Floor;
    /// <summary>Cells across the brush: 1, 2 or 3.</summary>
    public int BrushSize { get; set; } = 1;
    /// <summary>Every kind the loader knows, in name order.</summary>
    public IReadOnlyList<string> Palette { get; }
    public string PlaceKind { get; set; }
    public string? SelectedId { get; private set; }
    /// <summary>The last thing the editor has to say (an edit refused, a save), for the status line.</summary>
    public string? Status { get; private set; }
    /// <summary>A link being dragged: from the object, to where the pointer is.</summary>
    public (string FromId, Vector3 To)? LinkDrag { get; private set; }
    /// <summary>Where the pointer is on the plan (as the window last said).</summary>
    public Vector3 Pointer { get; private set; }

    public DraftObject? Selected => SelectedId is string id ? Draft.View?.Find(id) : null;

    private enum Drag { None, Paint, Move, Link, RoutePoint }
    private int _point;
    private Drag _drag;
    private Vector3 _grab; // the pointer's offset from the object's place when a move starts
    private string? _clipboard;

    public void Select(string? id) => SelectedId = id;

    /// <summary>The object nearest to a position within reach of a press (half a tile, more for a large bush), or null.</summary>
    public DraftObject? ObjectAt(Vector3 world)
    {
        if (Draft.View is not { } view) return null;
        DraftObject? best = null;
        float bestDistance = float.MaxValue;
        foreach (var o in view.Objects)
        {
            float d = Vector2.Distance(new(o.At.X, o.At.Z), new(world.X, world.Z));
            if (d < 0.5f && d < bestDistance) (best, bestDistance) = (o, d);
        }
        return best;
    }

    /// <summary>A position on the grid (a cell's centre), or to a twentieth of a tile when placed freely.</summary>
    public static Vector3 Snap(Vector3 world, bool free) => free
        // divided, not multiplied by 0.05: the nearest float to 8.9 is written "8.9", not "8.900001"
        ? new Vector3(MathF.Round(world.X * FreeSteps) / FreeSteps, 0, MathF.Round(world.Z * FreeSteps) / FreeSteps)
        : new Vector3(MathF.Round(world.X), 0, MathF.Round(world.Z));

    /// <summary>A press on the plan. <paramref name="free"/>: off the grid; <paramref name="link"/>: drag a link instead of a move.</summary>
    public void PointerDown(Vector3 world, bool free = false, bool link = false)
    {
        Pointer = world;
        Status = null;
        switch (Tool)
        {
            case EditorTool.Paint:
                _drag = Drag.Paint;
                Draft.BeginGesture();
                PaintAt(world);
                break;
            case EditorTool.Start:
                if (Draft.View is { } view) Try("move the start", b => DraftEdits.MoveStart(b, view.CellAt(world).Column, view.CellAt(world).Row));
                break;
            case EditorTool.Place:
                Place(PlaceKind, Snap(world, free));
                break;
            case EditorTool.Route:
                // a press on a point of the selected route drags it; anywhere else adds a point at the end
                if (Selected is { } guard && RoutePointAt(guard, world) is int point)
                {
                    _drag = Drag.RoutePoint;
                    _point = point;
                    Draft.BeginGesture();
                }
                else AddRoutePoint(Snap(world, free));
                break;
            case EditorTool.Select or EditorTool.Link:
                var hit = ObjectAt(world);
                SelectedId = hit?.Id;
                if (hit is null) break;
                if (link || Tool == EditorTool.Link)
                {
                    _drag = Drag.Link;
                    LinkDrag = (hit.Id, world);
                }
                else
                {
                    _drag = Drag.Move;
                    _grab = world - hit.At;
                    Draft.BeginGesture();
                }
                break;
        }
    }

    public void PointerMove(Vector3 world, bool free = false)
    {
        Pointer = world;
        switch (_drag)
        {
            case Drag.Paint:
                PaintAt(world);
                break;
            case Drag.Move when Selected is { } o:
                var to = Snap(world - _grab, free) with { Y = o.At.Y };
                if (to != o.At) Try($"move {o.Id}", b => DraftEdits.SetField(b, o.Index, "at", DraftEdits.Point(to)));
                break;
            case Drag.RoutePoint when Selected is { } g && _point < g.Route.Count:
                var moved = g.Route.Select((p, i) => i == _point ? Snap(world, free) with { Y = p.Y } : p).ToList();
                if (moved[_point] != g.Route[_point]) Try($"route point of {g.Id} moved", b => DraftEdits.SetField(b, g.Index, "route", DraftEdits.Points(moved)));
                break;
            case Drag.Link when LinkDrag is { } l:
                LinkDrag = (l.FromId, world);
                break;
        }
    }

    public void PointerUp(Vector3 world)
    {
        Pointer = world;
        if (_drag == Drag.Link && LinkDrag is { } l && ObjectAt(world) is { } target && target.Id != l.FromId)
            Link(l.FromId, target.Id);
        LinkDrag = null;
        _drag = Drag.None;
        Draft.EndGesture();
    }

    /// <summary>The second button: on a route, the last point off; elsewhere nothing.</summary>
    public void SecondPress()
    {
        if (Tool == EditorTool.Route) RemoveRoutePoint();
    }

    private void PaintAt(Vector3 world)
    {
        if (Draft.View is not { } view) return;
        var (c0, r0) = view.CellAt(world);
        int from = -(BrushSize - 1) / 2;
        var cells = new List<(int, int)>();
        for (int dc = 0; dc < BrushSize; dc++)
        for (int dr = 0; dr < BrushSize; dr++)
        {
            int c = c0 + from + dc, r = r0 + from + dr;
            if (view.KindAt(c, r) != Brush || c < 0 || r < 0 || c >= view.Width || r >= view.Height) cells.Add((c, r));
        }
        // painting empty beyond the plan changes nothing
        if (Brush == CellKind.Empty) cells.RemoveAll(x => x.Item1 < 0 || x.Item2 < 0 || x.Item1 >= view.Width || x.Item2 >= view.Height);
        if (cells.Count > 0) Try($"paint {Brush.ToString().ToLowerInvariant()}", b => DraftEdits.Paint(b, cells, Brush));
    }

    /// <summary>A new object of a kind at a position, with an id of its own and its fields that have no default left to fill.</summary>
    public string? Place(string kind, Vector3 at)
    {
        if (Draft.Kinds.Find(kind) is null)
        {
            Status = Tr.Format("editor.status.noKind", kind);
            return null;
        }
        string id = FreshId(kind);
        var text = new List<string> { $"\"id\": {DraftEdits.Literal(id)}", $"\"kind\": {DraftEdits.Literal(kind)}", $"\"at\": {DraftEdits.Point(at)}" };
        // a walk needs somewhere to go: a patrol starts with its own place as its one point
        if (EditorFields.For(Draft.Kinds, kind).Any(f => f.Name == "route" && f.Required)) text.Add($"\"route\": {DraftEdits.Points([at])}");
        if (Try($"place {id}", b => DraftEdits.AddObject(b, "{ " + string.Join(", ", text) + " }"))) SelectedId = id;
        return SelectedId == id ? id : null;
    }

    /// <summary>An id not yet used: the kind's name and the first free number.</summary>
    public string FreshId(string kind)
    {
        var used = Draft.View?.Objects.Select(o => o.Id).ToHashSet(StringComparer.Ordinal) ?? [];
        for (int n = 1; ; n++)
        {
            string id = $"{kind}{n.ToString(CultureInfo.InvariantCulture)}";
            if (!used.Contains(id)) return id;
        }
    }

    /// <summary>Moves the selected object by a step on the plan (a tile, or a twentieth with the fine step).</summary>
    public void Nudge(int right, int ahead, bool fine = false)
    {
        if (Selected is not { } o) return;
        float step = fine ? 1f / FreeSteps : 1f;
        var to = Snap(o.At + new Vector3(right * step, 0, ahead * step), free: true) with { Y = o.At.Y };
        Try($"move {o.Id}", b => DraftEdits.SetField(b, o.Index, "at", DraftEdits.Point(to)));
    }

    /// <summary>Selects the object after (or before) the selected one in the file's order, going round.</summary>
    public void SelectNext(int by = 1)
    {
        if (Draft.View is not { Objects.Count: > 0 } view) return;
        int at = Selected is { } o ? view.Objects.ToList().FindIndex(x => x.Index == o.Index) : -1;
        int n = view.Objects.Count;
        SelectedId = view.Objects[((at < 0 && by < 0 ? 0 : at + by) % n + n) % n].Id;
    }

    public void DeleteSelected()
    {
        if (Selected is not { } o) return;
        if (Try($"delete {o.Id}", b => DraftEdits.RemoveObject(b, o.Index))) SelectedId = null;
    }

    /// <summary>Turns the selected object by <paramref name="degrees"/>, its facing kept from -360 to 360.</summary>
    public void Turn(float degrees)
    {
        if (Selected is not { } o) return;
        float facing = o.Facing + degrees;
        facing %= 360f;
        if (facing < 0) facing += 360f;
        Try($"turn {o.Id}", b => DraftEdits.SetField(b, o.Index, "facing", DraftEdits.Number(facing)));
    }

    /// <summary>Keeps the selected object's entry to be pasted.</summary>
    public void Copy()
    {
        if (Selected is not { } o) return;
        var layout = JsonLayout.Read(Draft.Bytes, out _);
        if (layout?.Objects[o.Index] is { } span) _clipboard = JsonLayout.Text(Draft.Bytes, span.Whole);
        Status = Tr.Format("editor.status.copied", o.Id);
    }

    /// <summary>
    /// A copy of the copied object at a position: the same fields under a new id. What it names is kept, so a copied
    /// key names the same door until it is linked again (the checks say so).
    /// </summary>
    public void Paste(Vector3 at, bool free = false)
    {
        if (_clipboard is null) return;
        var draft = StageDraft.FromBytes(Draft.Path, System.Text.Encoding.UTF8.GetBytes($"{{ \"objects\": [{_clipboard}] }}"), Draft.Kinds);
        if (draft.View?.Objects.FirstOrDefault() is not { } source) return;
        string id = FreshId(source.Kind.Length > 0 ? source.Kind : "object");
        byte[] copy = DraftEdits.SetField(draft.Bytes, 0, "id", DraftEdits.Literal(id));
        copy = DraftEdits.SetField(copy, 0, "at", DraftEdits.Point(Snap(at, free) with { Y = source.At.Y }));
        var span = JsonLayout.Read(copy, out _)!.Objects[0]!;
        string entry = JsonLayout.Text(copy, span.Whole);
        if (Try($"paste {id}", b => DraftEdits.AddObject(b, entry))) SelectedId = id;
    }

    /// <summary>
    /// Links two objects: the first's field that may name the second's kind is set to its id and, where that field
    /// must be named back, the second's back field to the first's. False when neither kind names the other.
    /// </summary>
    public bool Link(string fromId, string toId)
    {
        if (Draft.View is not { } view || view.Find(fromId) is not { } from || view.Find(toId) is not { } to) return false;
        var forward = EditorFields.For(Draft.Kinds, from.Kind).FirstOrDefault(f => f.Type == StageFieldType.Id && f.Names.Contains(to.Kind));
        var backward = EditorFields.For(Draft.Kinds, to.Kind).FirstOrDefault(f => f.Type == StageFieldType.Id && f.Names.Contains(from.Kind));
        if (forward is null && backward is null)
        {
            Status = Tr.Format("editor.status.noLink", from.Kind, to.Kind);
            return false;
        }
        return Try($"link {fromId} and {toId}", b =>
        {
            if (forward is not null) b = DraftEdits.SetField(b, from.Index, forward.Name, DraftEdits.Literal(to.Id));
            if (backward is not null && (forward is null || forward.BackField == backward.Name || backward.BackField is not null))
                b = DraftEdits.SetField(b, to.Index, backward.Name, DraftEdits.Literal(from.Id));
            return b;
        });
    }

    /// <summary>The lines to draw between linked objects: from, to, and whether the link is whole (named back where it must be).</summary>
    public IEnumerable<(DraftObject From, DraftObject To, bool Whole)> Links()
    {
        if (Draft.View is not { } view) yield break;
        foreach (var o in view.Objects)
        foreach (var f in EditorFields.For(Draft.Kinds, o.Kind))
        {
            if (f.Type != StageFieldType.Id || o.Value(f.Name) is not string target || view.Find(target) is not { } other) continue;
            bool whole = f.Names.Contains(other.Kind) && (f.BackField is null || other.Value(f.BackField) == o.Id);
            yield return (o, other, whole);
        }
    }

    /// <summary>The point of a route within reach of a press, or null.</summary>
    private static int? RoutePointAt(DraftObject o, Vector3 world)
    {
        for (int i = o.Route.Count - 1; i >= 0; i--)
            if (Vector2.Distance(new(o.Route[i].X, o.Route[i].Z), new(world.X, world.Z)) < 0.3f) return i;
        return null;
    }

    private void AddRoutePoint(Vector3 at)
    {
        if (Selected is not { } o || !EditorFields.For(Draft.Kinds, o.Kind).Any(f => f.Name == "route"))
        {
            Status = Tr.Get("editor.status.needsPatrol");
            return;
        }
        Try($"route point of {o.Id}", b => DraftEdits.SetField(b, o.Index, "route", DraftEdits.Points([.. o.Route, at])));
    }

    private void RemoveRoutePoint()
    {
        if (Selected is not { Route.Count: > 0 } o) return;
        Try($"route point of {o.Id} off", b => DraftEdits.SetField(b, o.Index, "route", DraftEdits.Points(o.Route.Take(o.Route.Count - 1))));
    }

    /// <summary>The fields of the selected object's kind with the value each has in the file (null: left to its default).</summary>
    public IReadOnlyList<(StageField Field, string? Value)> SelectedFields() =>
        Selected is { } o ? EditorFields.For(Draft.Kinds, o.Kind).Select(f => (f, o.Value(f.Name))).ToList() : [];

    /// <summary>
    /// Sets a field of the selected object from what the designer typed: a number, true or false, an id or text,
    /// written as JSON of the field's type; empty text takes the field out (its default then holds). The checks
    /// afterwards say whether the value is in range.
    /// </summary>
    public bool SetField(string name, string typed)
    {
        if (Selected is not { } o) return false;
        string? json;
        if (name == "id")
        {
            if (typed.Length == 0) { Status = Tr.Get("editor.status.needsId"); return false; }
            json = DraftEdits.Literal(typed);
            bool done = Try($"rename {o.Id}", b => DraftEdits.SetField(b, o.Index, "id", json));
            if (done) SelectedId = typed;
            return done;
        }
        var field = EditorFields.For(Draft.Kinds, o.Kind).FirstOrDefault(f => f.Name == name);
        if (typed.Trim().Length == 0) json = null;
        else if (field is null) json = typed;
        else
        {
            json = field.Type switch
            {
                StageFieldType.Number => float.TryParse(typed, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) ? DraftEdits.Number(f) : null,
                StageFieldType.Whole => int.TryParse(typed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i) ? i.ToString(CultureInfo.InvariantCulture) : null,
                StageFieldType.TrueOrFalse => typed.Trim() is "true" or "false" ? typed.Trim() : null,
                StageFieldType.Text or StageFieldType.Id => DraftEdits.Literal(typed),
                _ => typed,
            };
            if (json is null)
            {
                Status = Tr.Format("editor.status.notType", typed, TypeWords(field.Type));
                return false;
            }
        }
        if (json is not null && field is { Type: StageFieldType.Position or StageFieldType.Positions } && !ValidJson(json))
        {
            Status = Tr.Format("editor.status.notType", typed, TypeWords(field.Type));
            return false;
        }
        return Try($"set {o.Id}.{name}", b => DraftEdits.SetField(b, o.Index, name, json));
    }

    private static bool ValidJson(string json)
    {
        try
        {
            using var _ = System.Text.Json.JsonDocument.Parse(json);
            return true;
        }
        catch (System.Text.Json.JsonException) { return false; }
    }

    private static string TypeWords(StageFieldType type) => Tr.Get("editor.type." + type.ToString().ToLowerInvariant());

    /// <summary>
    /// The file to play as the stage stands: the draft's bytes, or with <paramref name="from"/> a copy whose start
    /// stands on the floor cell there (the draft and its history untouched). Null, with the status saying why, when
    /// that cell is no floor.
    /// </summary>
    public byte[]? PlayCopy(Vector3? from = null)
    {
        if (from is not Vector3 at) return Draft.Bytes;
        if (Draft.View is not { } view || !float.IsFinite(at.X) || view.KindAt(view.CellAt(at).Column, view.CellAt(at).Row) != CellKind.Floor)
        {
            Status = Tr.Get("editor.play.notFloor");
            return null;
        }
        try { return DraftEdits.MoveStart(Draft.Bytes, view.CellAt(at).Column, view.CellAt(at).Row); }
        catch (EditRefusedException e)
        {
            Status = e.Message;
            return null;
        }
    }

    public bool Undo() => Draft.Undo();

    public bool Redo() => Draft.Redo();

    /// <summary>Saves; the status says whether the game would play the stage as saved.</summary>
    public void Save()
    {
        try
        {
            var problems = Draft.Save();
            Status = problems.Count == 0 ? Tr.Format("editor.status.saved", Draft.Path) : Tr.Format("editor.status.savedRefused", Draft.Path, problems.Count);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Status = Tr.Format("editor.status.cannotSave", Draft.Path, e.Message);
        }
    }

    private bool Try(string what, Func<byte[], byte[]> edit)
    {
        try
        {
            Draft.Apply(what, edit);
            return true;
        }
        catch (EditRefusedException e)
        {
            Status = e.Message;
            return false;
        }
    }
}
