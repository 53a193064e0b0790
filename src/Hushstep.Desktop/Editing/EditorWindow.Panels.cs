/*
 * Draws one frame of the editor with Raylib: the plan first, clipped to its own box, then the bar
 * and panels round it, and last the question about unsaved changes while it is open. The session's
 * loop calls Draw between BeginDrawing and EndDrawing, after the frame's input has been handled.
 * Drawing reads the draft, tool and selection and changes just the problem list's scroll, which it
 * clamps. Boxes come from the canvas, and row positions from the same properties that Panels uses
 * to find what a press hit, so a row moved here has to move there too.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Hushstep.Desktop.Audio;
using Hushstep.Desktop.Drawing;
using Hushstep.Desktop.Input;
using Hushstep.Desktop.Window;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Languages;
using Hushstep.Game.StageEditing;
using Hushstep.Game.StageFiles;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Storage;
using Raylib_cs;

namespace Hushstep.Desktop.Editing;

public static partial class EditorWindow
{
    /// <summary>The drawing of the plan and the panels round it.</summary>
    private sealed partial class Session
    {
        // ---- drawing

        private void Draw()
        {
            Raylib.ClearBackground(new Color(46, 50, 58, 255));
            var pen = Pen;
            var plan = _canvas.Plan;
            // The scissor keeps a zoomed or panned plan from spilling past its box; it has to end
            // before the panels are drawn, or they would be cut to the plan's box as well.
            Raylib.BeginScissorMode((int)plan.X, (int)plan.Y, (int)plan.Width, (int)plan.Height);
            // The pen decides the view. A camera pen needs 3D mode round the drawing and gets no
            // grid; the pen from above draws flat, with the grid first so that the plan covers it.
            if (pen is CameraPen camera)
            {
                Raylib.BeginMode3D(camera.Camera);
                PlanDrawing.Draw(pen, editor, font);
                Raylib.EndMode3D();
            }
            else
            {
                Grid();
                PlanDrawing.Draw(pen, editor, font);
            }
            // Outlines where the next press would land, for the tools that put something on the
            // plan. The outline is placed with the canvas's flat mapping, so it is left out in the
            // camera view.
            if (PointerWorld() is Vector3 at && editor.Tool is EditorTool.Paint or EditorTool.Place or EditorTool.Start or EditorTool.Route && !_cameraView)
            {
                // Paint and start ignore Shift here, while place and route hand it to Snap, so the
                // outline follows the same rounding choice as the tool.
                var snapped = editor.Tool == EditorTool.Paint || editor.Tool == EditorTool.Start ? StageEditor.Snap(at, false) : StageEditor.Snap(at, Shift);
                float size = editor.Tool == EditorTool.Paint ? editor.BrushSize : 1;
                // From the snapped centre back to the outline's top left corner. A brush of 3 goes
                // back (3 - 1) / 2 + 0.5 = 1.5 tiles and is 3 tiles wide, so it is centred; a
                // single tile goes back 0.5.
                var p = _canvas.ToScreen(snapped) - new Vector2(_canvas.Scale * (editor.Tool == EditorTool.Paint ? (editor.BrushSize - 1) / 2 + 0.5f : 0.5f));
                Raylib.DrawRectangleLinesEx(new Rectangle(p, new Vector2(_canvas.Scale * size)), 2, new Color(255, 210, 0, 200));
            }
            Raylib.EndScissorMode();
            TopBar();
            LeftPanel();
            RightPanel();
            BottomPanel();
            // Drawn last so that its shade and buttons lie over the panels.
            if (_asking) AskPanel();
        }

        /// <summary>
        /// Draws cell borders one cell beyond the plan on each side. Subtracting (0.5, 0, -0.5)
        /// moves from a cell's centre to its upper left corner on the screen, so the line for Width
        /// + 1 is the right edge of the margin column, and the rows work the same way. Without a
        /// view there is nothing to measure from and no grid.
        /// </summary>
        private void Grid()
        {
            if (editor.Draft.View is not { } view) return;
            var line = new Color(255, 255, 255, 18);
            for (int c = -1; c <= view.Width + 1; c++)
            {
                var a = _canvas.ToScreen(view.CellCenter(c, -1) - new Vector3(0.5f, 0, -0.5f));
                var b = _canvas.ToScreen(view.CellCenter(c, view.Height + 1) - new Vector3(0.5f, 0, -0.5f));
                Raylib.DrawLineV(a, b, line);
            }
            for (int r = -1; r <= view.Height + 1; r++)
            {
                var a = _canvas.ToScreen(view.CellCenter(-1, r) - new Vector3(0.5f, 0, -0.5f));
                var b = _canvas.ToScreen(view.CellCenter(view.Width + 1, r) - new Vector3(0.5f, 0, -0.5f));
                Raylib.DrawLineV(a, b, line);
            }
        }

        private static readonly Color Panel = new(30, 33, 40, 255);
        private static readonly Color TextColour = new(228, 228, 232, 255);
        private static readonly Color Dim = new(150, 154, 165, 255);
        /// <summary>
        /// Marks what is active: the chosen tool, brush or kind, the field being typed into, and
        /// the status message.
        /// </summary>
        private static readonly Color Hot = new(255, 210, 0, 255);
        private static readonly Color Bad = new(255, 110, 100, 255);

        /// <summary>
        /// Rounds to whole pixels so that glyphs are not smeared between two. The spacing of 0
        /// matches the MeasureTextEx calls here; a different one would put right-aligned and
        /// centred text out of place.
        /// </summary>
        private void Text(string text, float x, float y, float size, Color colour) =>
            Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0, colour);

        /// <summary>
        /// The back is the measured text widened by 6 pixels left and right and 3 above and below,
        /// so the box starts before the given point: text at x = 10 has its box from x = 4.
        /// </summary>
        private void Label(string text, Vector2 at, float size, Color colour, Color back)
        {
            var measured = Raylib.MeasureTextEx(font, text, size, 0);
            Raylib.DrawRectangleRec(new Rectangle(at - new Vector2(6, 3), measured + new Vector2(12, 6)), back);
            Text(text, at.X, at.Y, size, colour);
        }

        private static void Fill(PixelBox box, Color colour) => Raylib.DrawRectangleRec(new Rectangle(box.X, box.Y, box.Width, box.Height), colour);

        private void TopBar()
        {
            Fill(_canvas.Top, new Color(22, 24, 30, 255));
            // The star for unsaved changes takes precedence over the mark for a new file, so at
            // most one of them follows the name.
            string name = Path.GetFileName(editor.Draft.Path) + (editor.Draft.Unsaved ? " *" : "") + (editor.Draft.IsNew && !editor.Draft.Unsaved ? "  " + Tr.Get("editor.new") : "");
            Text(name, Pad, 8, 18, TextColour);
            string help = Tr.Get("editor.help");
            var size = Raylib.MeasureTextEx(font, help, 15, 0);
            Text(help, _canvas.Top.Width - size.X - Pad, 10, 15, Dim);
        }

        /// <summary>
        /// Rows start at ToolsTop, BrushesTop and PaletteTop and step by Row; each heading sits one
        /// Row above its list. Panels divides by the same values to turn a press into an index.
        /// </summary>
        private void LeftPanel()
        {
            var box = _canvas.Left;
            Fill(box, Panel);
            Text(Tr.Get("editor.tools"), box.X + Pad, box.Y + Pad, 15, Dim);
            for (int i = 0; i < Tools.Length; i++)
            {
                bool on = editor.Tool == Tools[i];
                // The number is the tool's place in Tools, while Keys ties the digit keys to tools
                // by name. The two agree as long as the enum's values run select, paint, start,
                // place, route, link.
                Text($"{i + 1}  {Tr.Get("editor.tool." + Tools[i].ToString().ToLowerInvariant())}", box.X + Pad, ToolsTop + i * Row, 16, on ? Hot : TextColour);
            }
            Text(Tr.Get("editor.brush"), box.X + Pad, BrushesTop - Row, 15, Dim);
            for (int i = 0; i < Brushes.Length; i++)
            {
                bool on = editor.Brush == Brushes[i];
                // The last case, for empty cells, has the colour that Draw clears the window with,
                // so the swatch looks like bare plan.
                var swatch = Brushes[i] switch { CellKind.Floor => new Color(214, 208, 196, 255), CellKind.Blocked => new Color(92, 98, 112, 255), _ => new Color(46, 50, 58, 255) };
                Raylib.DrawRectangle((int)(box.X + Pad), (int)(BrushesTop + i * Row + 2), 14, 14, swatch);
                Raylib.DrawRectangleLines((int)(box.X + Pad), (int)(BrushesTop + i * Row + 2), 14, 14, Dim);
                Text(Tr.Get("editor.brush." + Brushes[i].ToString().ToLowerInvariant()), box.X + Pad + 22, BrushesTop + i * Row, 16, on ? Hot : TextColour);
            }
            // This row right under the brushes is also a button: Panels steps the brush size when
            // it is pressed.
            Text(Tr.Format("editor.brush.size", editor.BrushSize), box.X + Pad, BrushesTop + Brushes.Length * Row, 16, TextColour);
            Text(Tr.Get("editor.palette"), box.X + Pad, PaletteTop - Row, 15, Dim);
            for (int i = 0; i < editor.Palette.Count; i++)
            {
                string kind = editor.Palette[i];
                bool on = editor.Tool == EditorTool.Place && editor.PlaceKind == kind;
                Raylib.DrawCircle((int)(box.X + Pad + 7), (int)(PaletteTop + i * Row + 9), 6, PlanDrawing.KindColour(kind));
                Text(kind, box.X + Pad + 22, PaletteTop + i * Row, 16, on ? Hot : TextColour);
            }
        }

        private void RightPanel()
        {
            var box = _canvas.Right;
            Fill(box, Panel);
            float x = box.X + Pad, y = box.Y + Pad;
            if (editor.Selected is not { } o)
            {
                Text(Tr.Get("editor.fields.none"), x, y, 15, Dim);
                return;
            }
            Text(Tr.Format("editor.fields", o.Kind), x, y, 15, Dim);
            // The id is drawn as row 0 apart from the list, because SelectedFields does not supply
            // it to this panel's loop; the listed fields therefore start at row 1. Panels undoes
            // the shift with row - 1.
            Field(0, "id", o.Id, Tr.Get("editor.field.id"));
            var fields = editor.SelectedFields();
            for (int i = 0; i < fields.Count; i++)
            {
                var (field, value) = fields[i];
                Field(i + 1, field.Name, value, Describe(field));
            }
        }

        /// <summary>
        /// A field takes two rows, its name and value above and its description below, so with Row
        /// at 22 the field of row 2 starts 88 pixels under FieldsTop.
        /// </summary>
        private void Field(int row, string name, string? value, string about)
        {
            var box = _canvas.Right;
            float x = box.X + Pad, y = FieldsTop + row * Row * 2;
            bool typing = _field == name;
            if (typing) Raylib.DrawRectangle((int)(box.X + 4), (int)(y - 2), (int)(box.Width - 8), (int)(Row * 2 - 2), new Color(60, 64, 76, 255));
            Text(name, x, y, 16, typing ? Hot : TextColour);
            // While typing, the typed text stands in for the stored value, with a caret that is on
            // for half a second and off for the next: at 3.2 s the count is 6, even, so it shows;
            // at 3.7 s it is 7 and hides. A null value shows as a dimmed dash.
            string shown = typing ? _typed + ((int)(Raylib.GetTime() * 2) % 2 == 0 ? "|" : "") : value ?? "—";
            Text(Cut(shown, 26), x + 110, y, 16, value is null && !typing ? Dim : TextColour);
            Text(Cut(about, 44), x, y + Row - 4, 13, Dim);
        }

        /// <summary>
        /// The ellipsis counts toward max, so the result is never longer than it: Cut("abcdef", 4)
        /// gives "abc…".
        /// </summary>
        private static string Cut(string s, int max) => s.Length <= max ? s : s[..(max - 1)] + "…";

        /// <summary>A field's type, default and bounds, from the loader's definition of it.</summary>
        private static string Describe(StageField f)
        {
            var parts = new List<string>();
            parts.Add(Tr.Get("editor.type." + f.Type.ToString().ToLowerInvariant()));
            // A range is listed when at least one bound exists, and an absent one shows as an
            // ellipsis. LeastExcluded picks the wording for a lower bound that is itself not
            // allowed.
            if (f.Type is StageFieldType.Number or StageFieldType.Whole && (f.Least is not null || f.Most is not null))
                parts.Add(Tr.Format(f.LeastExcluded ? "editor.field.rangeAbove" : "editor.field.range",
                    f.Least is float l ? ObjectFields.Format(l) : "…", f.Most is float m ? ObjectFields.Format(m) : "…"));
            if (f.Type == StageFieldType.Id && f.Names.Count > 0) parts.Add(Tr.Format("editor.field.names", string.Join(", ", f.Names)));
            // A required field says so in place of a default. For the rest the default's runtime
            // type picks the format, and a value of none of the four types falls through to "[]".
            parts.Add(f.Required ? Tr.Get("editor.field.required") : f.Default switch
            {
                float d => Tr.Format("editor.field.default", ObjectFields.Format(d)),
                int d => Tr.Format("editor.field.default", d),
                bool d => Tr.Format("editor.field.default", d ? "true" : "false"),
                string d => Tr.Format("editor.field.default", d),
                _ => Tr.Format("editor.field.default", "[]"),
            });
            return string.Join(" · ", parts);
        }

        private void BottomPanel()
        {
            var box = _canvas.Bottom;
            Fill(box, new Color(24, 26, 32, 255));
            float x = box.X + Pad, y = box.Y + 6;
            // A message from Tell takes the place of the editor's own status.
            string? status = _told ?? editor.Status;
            var problems = editor.Draft.Problems;
            if (problems.Count == 0) Text(Tr.Get("editor.problems.none"), x, y, 16, new Color(120, 220, 140, 255));
            else Text(Tr.Format("editor.problems", problems.Count), x, y, 16, Bad);
            if (status is not null)
            {
                var size = Raylib.MeasureTextEx(font, status, 15, 0);
                Text(status, box.X + box.Width - size.X - Pad, y, 15, Hot);
            }
            // Rows of 19 pixels below a 30 pixel heading: a height of 170 gives 140 / 19, cut to 7
            // whole lines. Panels uses the same 30 and 19.
            int lines = (int)((box.Height - 30) / 19);
            // Page Down raises the scroll without an upper limit and an edit can shorten the list,
            // so the limit is applied here: 10 problems in 7 lines allow a scroll of at most 3.
            _problemScroll = Math.Clamp(_problemScroll, 0, Math.Max(0, problems.Count - lines));
            // Messages that start with the draft's path lose it, since the top bar already names
            // the file and the line is short of room.
            string prefix = editor.Draft.Path + ": ";
            for (int i = 0; i < lines && i + _problemScroll < problems.Count; i++)
            {
                string message = problems[i + _problemScroll].Message;
                if (message.StartsWith(prefix, StringComparison.Ordinal)) message = message[prefix.Length..];
                // Estimates 8 pixels a character instead of measuring: a box 740 wide keeps up to
                // 92 characters.
                Text(Cut(message, (int)(box.Width / 8)), x, y + 24 + i * 19, 15, TextColour);
            }
            string history = Tr.Format("editor.history", editor.Draft.UndoCount, editor.Draft.RedoCount);
            var hs = Raylib.MeasureTextEx(font, history, 13, 0);
            Text(history, box.X + box.Width - hs.X - Pad, box.Y + box.Height - 20, 13, Dim);
        }

        private void AskPanel()
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            Raylib.DrawRectangle(0, 0, w, h, new Color(0, 0, 0, 150));
            Raylib.DrawRectangleRounded(new Rectangle(w / 2f - 360, h / 2f - 80, 720, 150), 0.1f, 8, Panel);
            string title = Tr.Get("editor.ask.title");
            var size = Raylib.MeasureTextEx(font, title, 22, 0);
            Text(title, (w - size.X) / 2, h / 2f - 55, 22, TextColour);
            // The order is fixed by Ask, which takes button 0 as save, 1 as discard and 2 as stay.
            // AskButton gives the boxes to both, so a press lands on what is drawn.
            string[] keys = ["editor.ask.save", "editor.ask.discard", "editor.ask.stay"];
            for (int i = 0; i < 3; i++)
            {
                var b = AskButton(i);
                Raylib.DrawRectangleRounded(new Rectangle(b.X, b.Y, b.Width, b.Height), 0.3f, 6, i == 0 ? new Color(60, 120, 80, 255) : new Color(70, 74, 86, 255));
                string label = Tr.Get(keys[i]);
                var ls = Raylib.MeasureTextEx(font, label, 17, 0);
                Text(label, b.X + (b.Width - ls.X) / 2, b.Y + (b.Height - ls.Y) / 2, 17, TextColour);
            }
        }
    }
}
