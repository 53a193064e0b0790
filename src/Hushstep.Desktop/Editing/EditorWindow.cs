/*
 * Opens a stage file, creates the window and runs the editing loop until the user closes it. Run
 * loads the draft before any window exists, sets up language, window and font in that order, and
 * hands them to a Session, whose exit code it returns. Each pass of Loop collects key presses,
 * lets exactly one of the question, a play or normal editing take the input, and then draws. Keys
 * and Mouse translate input into calls on the editor, which holds the draft, tool and selection;
 * the session itself keeps only view and typing state. Typing, panning and the question each claim
 * input ahead of the ordinary shortcuts.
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
using Hushstep.Desktop.Launch;

namespace Hushstep.Desktop.Editing;

/// <summary>
/// <c>hushstep edit FILE</c>: the stage editor in the window. The mouse and keys become the editor's actions
/// (<see cref="StageEditor"/>); the plan is drawn from above or through the stage's camera; F5 plays the stage as it
/// stands (Shift+F5 from the pointer) and Esc comes back to the same draft and history; closing with changes not
/// saved asks first.
/// </summary>
public static partial class EditorWindow
{
    public const int DefaultWidth = 1280, DefaultHeight = 800;
    /// <summary>The log line that says the editor's first frame is drawn (window tests wait for it).</summary>
    public const string ReadyLine = "editor ready";
    /// <summary>The log line of the question before closing with changes not saved.</summary>
    public const string AskLine = "unsaved changes: asking whether to save them before closing";

    /// <summary>
    /// EditFile must be set by the caller. A file that cannot be read as a stage gives
    /// ExitBadInput, a window that cannot be opened gives ExitFault, and both write their reason to
    /// the error stream.
    /// </summary>
    public static int Run(LaunchOptions options, ILogSink log)
    {
        string file = options.EditFile!;
        StageDraft draft;
        // Done before the display is touched, so a bad file is reported on the console without a
        // window flashing up.
        try { draft = StageDraft.Open(file); }
        catch (StageFileException e)
        {
            Console.Error.WriteLine($"hushstep: edit: {e.Message}");
            return Program.ExitBadInput;
        }
        // The hold is owned here. The using releases it on the early return, and it is also
        // released by hand once the window exists, so its Dispose has to bear a second call.
        string? noWindow = DisplayProbe.WhyNoWindow(out DisplayHold? hold);
        using DisplayHold? held = hold;
        if (noWindow is not null)
        {
            Console.Error.WriteLine($"hushstep: cannot open a window for the editor: {noWindow}");
            return Program.ExitFault;
        }
        var stores = StoreSet.Open(options.DataDirectory, log, TimeProvider.System);
        // The language has to be chosen before the first Tr call, which is the window's title.
        Tr.Use(LanguageChoice.ForStart(stores.Prefs, options.Language, Environment.GetEnvironmentVariable));

        // A given size replaces both defaults together.
        int width = options.WindowSizeGiven ? options.Width : DefaultWidth, height = options.WindowSizeGiven ? options.Height : DefaultHeight;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads these flags while it creates the window, so they come before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, Tr.Format("editor.title", Path.GetFileName(file)));
        // the window's own connection keeps the display from resetting now
        held?.Dispose();
        // InitWindow does not throw when it fails, so success has to be asked for.
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("hushstep: cannot open a window for the editor: no OpenGL context");
            return Program.ExitFault;
        }
        try
        {
            // Raylib closes on Esc by default. Here Esc cancels typing, clears the selection,
            // answers the question and ends a play, so the exit key is turned off.
            Raylib.SetExitKey(KeyboardKey.Null);
            Window.LibraryCaptures.TurnAway();
            Raylib.SetTargetFPS(60);
            // The font's texture needs the window's graphics context: it is loaded after the
            // window opens, and the inner finally unloads it before the outer one closes the
            // window.
            Font font = FontSet.Load(log);
            try { return new Session(options, log, new StageEditor(draft), font).Loop(); }
            finally { Raylib.UnloadFont(font); }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>One editing session in the open window.</summary>
    private sealed partial class Session(LaunchOptions options, ILogSink log, StageEditor editor, Font font)
    {
        /// <summary>
        /// Reads the real window size, so a session can be made only once the window is open.
        /// </summary>
        private readonly EditorCanvas _canvas = new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        private bool _cameraView;
        private bool _asking; // closing with unsaved changes: save, close without saving, or stay
        /// <summary>
        /// Ends the loop after the current pass, which is still drawn.
        /// </summary>
        private bool _closing;
        /// <summary>
        /// Null when nothing is being typed. While it is set, Keys sends the keyboard to Typing and
        /// F5 does nothing.
        /// </summary>
        private string? _field; // the field being typed into
        private string _typed = "";
        /// <summary>
        /// Index of the first problem shown; BottomPanel keeps it within the list.
        /// </summary>
        private int _problemScroll;
        private bool _panning;
        private Vector2 _lastMouse;

        /// <summary>
        /// Made anew at each use, so it follows edits to the stage's camera at once. A draft
        /// without a view falls back to the pen from above even when the camera view is on.
        /// </summary>
        private IPlanPen Pen => _cameraView && editor.Draft.View is { } v
            ? new CameraPen(v.CameraOffset, v.CameraPitch, v.CameraFieldOfView)
            : new TopPen(_canvas);

        public int Loop()
        {
            if (editor.Draft.View is { } view) _canvas.Fit(view);
            bool told = false;
            while (!_closing)
            {
                if (Raylib.WindowShouldClose())
                {
                    // With unsaved changes the request to close only opens the question, and the
                    // loop goes on until an answer sets _closing.
                    if (!editor.Draft.Unsaved) break;
                    AskBeforeClosing();
                }
                if (Raylib.IsWindowResized()) _canvas.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                // Gathers the presses for this pass, so it comes before F12 or any other key is
                // asked about.
                KeyPresses.Drain();
                bool shot = KeyPresses.WasPressed(KeyboardKey.F12);
                // The open question shuts out everything else. A play runs to its end inside this
                // pass, and the editor is then drawn again as usual.
                if (_asking) Ask();
                else if (PlayAsked() is byte[] play) Play(play);
                else
                {
                    // Keys go first, so a tool chosen in this frame already applies to a press of
                    // the mouse in the same frame.
                    Keys();
                    Mouse();
                }
                // Has to follow Keys and Mouse: run earlier, it would overwrite the last frame's
                // modifiers before a quick chord could use them.
                NoteModifiers();
                Title();
                Raylib.BeginDrawing();
                Draw();
                if (shot) Screenshot(Path.Combine(options.DataDirectory, "editor-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png"));
                Window.LibraryCaptures.EndDrawing();
                // Logged once, after the first frame has been ended, so whoever waits for the line
                // finds a drawn window.
                if (!told)
                {
                    log.Write($"{ReadyLine}: {editor.Draft.Path}");
                    told = true;
                }
            }
            // The loop's last frame has already been presented, so one more is drawn and read back
            // before it is ended.
            if (options.ScreenshotFile is string last)
            {
                Raylib.BeginDrawing();
                Draw();
                Screenshot(last);
                Window.LibraryCaptures.EndDrawing();
            }
            return Program.ExitOk;
        }

        private string? _title;
        /// <summary>
        /// The undo count at the last look. A growing count logs the newest step; an undo only
        /// lowers the mark, so a later redo is logged again. From 4 to 5 logs, from 5 to 4 does
        /// not.
        /// </summary>
        private int _logged;

        /// <summary>The window's title names the file and marks unsaved changes; each step of the history goes to the log.</summary>
        private void Title()
        {
            string title = Tr.Format("editor.title", Path.GetFileName(editor.Draft.Path) + (editor.Draft.Unsaved ? " *" : ""));
            // Compared with the last title set, so the window system is called only on a change.
            if (title != _title) Raylib.SetWindowTitle(_title = title);
            if (editor.Draft.UndoCount > _logged && editor.Draft.NextUndo is string what) log.Write($"edit: {what}");
            _logged = editor.Draft.UndoCount;
        }

        // a modifier held at the last frame, or pressed since, still holds for a key pressed now: a quick chord (or one
        // sent by a tool) can let the modifier go before the frame that sees its key
        private bool _ctrlWasDown, _shiftWasDown;
        private bool Ctrl => _ctrlWasDown || Held(KeyboardKey.LeftControl) || Held(KeyboardKey.RightControl);
        private bool Shift => _shiftWasDown || Held(KeyboardKey.LeftShift) || Held(KeyboardKey.RightShift);
        private static bool Held(KeyboardKey key) => Raylib.IsKeyDown(key) || KeyPresses.WasPressed(key);

        private void NoteModifiers()
        {
            _ctrlWasDown = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
            _shiftWasDown = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        }
        private static bool Pressed(KeyboardKey key) => KeyPresses.WasPressed(key);

        private void Keys()
        {
            if (_field is not null)
            {
                // Letters typed into a field must not act as shortcuts, so nothing below is
                // reached.
                Typing();
                return;
            }
            // The return at the end of this block keeps chords apart from the plain keys: Ctrl+V
            // pastes without also choosing the select tool.
            if (Ctrl)
            {
                // The chord with Shift is tested first, because the plain Z test would match it
                // too.
                if (Pressed(KeyboardKey.Z) && Shift) editor.Redo();
                else if (Pressed(KeyboardKey.Z)) editor.Undo();
                if (Pressed(KeyboardKey.Y)) editor.Redo();
                if (Pressed(KeyboardKey.S)) Save();
                if (Pressed(KeyboardKey.C)) editor.Copy();
                // With the pointer off the plan the paste goes to the world origin, the player's
                // start.
                if (Pressed(KeyboardKey.V)) editor.Paste(PointerWorld() ?? Vector3.Zero, Shift);
                if (Pressed(KeyboardKey.D))
                {
                    // Duplicating goes through the copy, so it replaces what was copied before;
                    // the new object is put one unit to the right of the selected one.
                    editor.Copy();
                    if (editor.Selected is { } s) editor.Paste(s.At + new Vector3(1, 0, 0), Shift);
                }
                if (Pressed(KeyboardKey.Q))
                {
                    if (editor.Draft.Unsaved) AskBeforeClosing();
                    else _closing = true;
                }
                return;
            }
            if (Pressed(KeyboardKey.V) || Pressed(KeyboardKey.One)) editor.Tool = EditorTool.Select;
            if (Pressed(KeyboardKey.B) || Pressed(KeyboardKey.Two)) editor.Tool = EditorTool.Paint;
            if (Pressed(KeyboardKey.P) || Pressed(KeyboardKey.Three)) editor.Tool = EditorTool.Start;
            if (Pressed(KeyboardKey.O) || Pressed(KeyboardKey.Four)) editor.Tool = EditorTool.Place;
            if (Pressed(KeyboardKey.R) || Pressed(KeyboardKey.Five)) editor.Tool = EditorTool.Route;
            if (Pressed(KeyboardKey.L) || Pressed(KeyboardKey.Six)) editor.Tool = EditorTool.Link;
            if (Pressed(KeyboardKey.F)) editor.Brush = CellKind.Floor;
            if (Pressed(KeyboardKey.X)) editor.Brush = CellKind.Blocked;
            if (Pressed(KeyboardKey.E)) editor.Brush = CellKind.Empty;
            // The brackets stop at 1 and 3, unlike the press on the size row in Panels, which
            // wraps round.
            if (Pressed(KeyboardKey.LeftBracket)) editor.BrushSize = Math.Max(1, editor.BrushSize - 1);
            if (Pressed(KeyboardKey.RightBracket)) editor.BrushSize = Math.Min(3, editor.BrushSize + 1);
            if (Pressed(KeyboardKey.Q)) editor.Turn(-(Shift ? StageEditor.FineTurnStep : StageEditor.TurnStep));
            if (Pressed(KeyboardKey.W)) editor.Turn(Shift ? StageEditor.FineTurnStep : StageEditor.TurnStep);
            if (Pressed(KeyboardKey.Delete) || Pressed(KeyboardKey.Backspace))
            {
                // With the route tool these keys do what the right mouse button does, and the
                // selected object is not deleted.
                if (editor.Tool == EditorTool.Route) editor.SecondPress();
                else editor.DeleteSelected();
            }
            // The camera view also turns off zooming, panning and the outline under the pointer,
            // which rely on the flat mapping.
            if (Pressed(KeyboardKey.C)) _cameraView = !_cameraView;
            if (Pressed(KeyboardKey.Home) && editor.Draft.View is { } view) _canvas.Fit(view);
            if (Pressed(KeyboardKey.Escape)) editor.Select(null);
            // the selection from the keyboard: N and Shift+N go through the objects, the arrows move it
            if (Pressed(KeyboardKey.N)) editor.SelectNext(Shift ? -1 : 1);
            // The arrows have two uses: with a selection and any tool but place they move the
            // object, otherwise they walk the palette.
            if (editor.Selected is not null && editor.Tool != EditorTool.Place)
            {
                // Opposite keys in the same frame cancel to 0, and no nudge is made if both axes
                // are 0.
                int right = (Pressed(KeyboardKey.Right) ? 1 : 0) - (Pressed(KeyboardKey.Left) ? 1 : 0);
                int ahead = (Pressed(KeyboardKey.Up) ? 1 : 0) - (Pressed(KeyboardKey.Down) ? 1 : 0);
                if (right != 0 || ahead != 0) editor.Nudge(right, ahead, Shift);
            }
            // else the palette: up and down through the kinds, placing with the next press on the plan
            else if (Pressed(KeyboardKey.Down) || Pressed(KeyboardKey.Up))
            {
                // A kind that is not in the palette counts as the first entry.
                int i = Math.Max(0, IndexOf(editor.Palette, editor.PlaceKind));
                // Adding Count - 1 steps back by one without going negative: of 5 kinds, Up from 0
                // gives (0 + 4) % 5 = 4, the last.
                i = (i + (Pressed(KeyboardKey.Down) ? 1 : editor.Palette.Count - 1)) % editor.Palette.Count;
                editor.PlaceKind = editor.Palette[i];
                editor.Tool = EditorTool.Place;
            }
            // the fields of the selection from the keyboard: Tab to the next, typed, Enter to set
            if (Pressed(KeyboardKey.Tab) && editor.SelectedFields() is { Count: > 0 } fields)
                StartTyping(fields[0].Field.Name, fields[0].Value);
            // No upper limit here; BottomPanel applies it when it next draws.
            if (Pressed(KeyboardKey.PageDown)) _problemScroll++;
            if (Pressed(KeyboardKey.PageUp)) _problemScroll = Math.Max(0, _problemScroll - 1);
        }

        private static int IndexOf(IReadOnlyList<string> list, string s)
        {
            for (int i = 0; i < list.Count; i++)
                if (list[i] == s) return i;
            return -1;
        }

        /// <summary>
        /// A null value, a field that is not set, starts as empty text.
        /// </summary>
        private void StartTyping(string field, string? value)
        {
            _field = field;
            _typed = value ?? "";
        }

        private void Typing()
        {
            // Raylib queues the typed code points and returns 0 when none are left. The queue is
            // emptied even when the text is full at 256, so the surplus is dropped.
            for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
                if (_typed.Length < 256) _typed += char.ConvertFromUtf32(ch);
            // The repeat test lets a held Backspace go on deleting.
            if ((Pressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) && _typed.Length > 0) _typed = _typed[..^1];
            // Esc leaves the object as it was, since the text reaches the editor only through
            // SetField below.
            if (Pressed(KeyboardKey.Escape)) _field = null;
            else if (Pressed(KeyboardKey.Enter) || Pressed(KeyboardKey.KpEnter) || Pressed(KeyboardKey.Tab))
            {
                // Kept because _field is cleared before the name is needed again to find the next
                // field.
                string field = _field!;
                editor.SetField(field, _typed);
                _field = null;
                if (Pressed(KeyboardKey.Tab))
                {
                    // on to the next field, as a form does
                    var names = new List<string> { "id" };
                    // Read after SetField, so the list and the values belong to the object as it
                    // now stands.
                    names.AddRange(editor.SelectedFields().Select(f => f.Field.Name));
                    int i = names.IndexOf(field);
                    // The last field wraps to the id. A name no longer in the list gives index -1
                    // and so the id as well.
                    string next = names[(i + 1) % names.Count];
                    // The id is not among the listed fields, so its value is taken from
                    // SelectedId.
                    StartTyping(next, next == "id" ? editor.SelectedId : editor.SelectedFields().FirstOrDefault(f => f.Field.Name == next).Value);
                }
            }
        }

        private Vector3? PointerWorld()
        {
            var mouse = Raylib.GetMousePosition();
            // Null when the pointer is outside the plan's box, or when the pen finds no floor
            // under it.
            return _canvas.Plan.Holds(mouse) ? Pen.Floor(mouse) : null;
        }

        private void Mouse()
        {
            var mouse = Raylib.GetMousePosition();
            float wheel = Raylib.GetMouseWheelMove();
            // Equal steps multiply equally: one notch in gives 1.15 and one out 1 / 1.15, so the
            // pair returns to the same scale unless a limit was met.
            if (wheel != 0 && _canvas.Plan.Holds(mouse) && !_cameraView) _canvas.Zoom(MathF.Pow(1.15f, wheel), mouse);
            // the middle button (or the second with Space held) pans the plan
            if (Raylib.IsMouseButtonPressed(MouseButton.Middle) || (Raylib.IsKeyDown(KeyboardKey.Space) && Raylib.IsMouseButtonPressed(MouseButton.Left)))
            {
                _panning = true;
                _lastMouse = mouse;
                // Returning here keeps a left press with Space held from also reaching the tool.
                return;
            }
            if (_panning)
            {
                // In the camera view the drag is still swallowed, but moves nothing.
                if (!_cameraView) _canvas.Pan(mouse - _lastMouse);
                _lastMouse = mouse;
                // The release of either button ends the pan, whichever one started it.
                if (Raylib.IsMouseButtonReleased(MouseButton.Middle) || Raylib.IsMouseButtonReleased(MouseButton.Left)) _panning = false;
                return;
            }
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                if (_canvas.Plan.Holds(mouse) && Pen.Floor(mouse) is Vector3 at)
                {
                    // A press on the plan drops text being typed without setting it.
                    _field = null;
                    editor.PointerDown(at, free: Shift, link: Ctrl);
                }
                else Panels(mouse);
            }
            else if (Raylib.IsMouseButtonDown(MouseButton.Left) && Pen.Floor(mouse) is Vector3 held) editor.PointerMove(held, Shift);
            // Sent for a release anywhere, so a drag that leaves the plan still ends; where there
            // is no floor point the origin is passed.
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) editor.PointerUp(Pen.Floor(mouse) ?? Vector3.Zero);
            if (Raylib.IsMouseButtonPressed(MouseButton.Right) && _canvas.Plan.Holds(mouse)) editor.SecondPress();
        }

        // ---- the panels: rows a press can hit, laid out the same way they are drawn

        private const float Row = 22, Pad = 10;
        /// <summary>
        /// The enum's order is the order of the rows in the left panel.
        /// </summary>
        private static readonly EditorTool[] Tools = Enum.GetValues<EditorTool>();
        private static readonly CellKind[] Brushes = [CellKind.Floor, CellKind.Blocked, CellKind.Empty];

        /// <summary>
        /// The first tool's row, under the heading: with the top bar at 34, 34 + 10 + 22 = 66. The
        /// tops below build on it, so a change here moves the brushes and the palette along.
        /// </summary>
        private float ToolsTop => _canvas.Left.Y + Pad + Row;
        private float BrushesTop => ToolsTop + Tools.Length * Row + Row;
        /// <summary>
        /// Leaves two rows after the brushes, one for the brush size and one for the palette's
        /// heading.
        /// </summary>
        private float PaletteTop => BrushesTop + Brushes.Length * Row + Row * 2;
        private float FieldsTop => _canvas.Right.Y + Pad + Row * 2;

        private void Panels(Vector2 mouse)
        {
            if (_canvas.Left.Holds(mouse))
            {
                // The cast cuts toward zero, so a press just above a list also gives 0: at y = 60
                // with ToolsTop 66, -6 / 22 becomes 0. That is why each test below also compares
                // the position with the list's top.
                int tool = (int)((mouse.Y - ToolsTop) / Row), brush = (int)((mouse.Y - BrushesTop) / Row), kind = (int)((mouse.Y - PaletteTop) / Row);
                if (mouse.Y >= ToolsTop && tool < Tools.Length) editor.Tool = Tools[tool];
                else if (mouse.Y >= BrushesTop && brush < Brushes.Length)
                {
                    // Picking a brush switches to painting too, as picking a kind switches to
                    // placing.
                    editor.Brush = Brushes[brush];
                    editor.Tool = EditorTool.Paint;
                }
                else if (mouse.Y >= BrushesTop + Brushes.Length * Row && mouse.Y < BrushesTop + (Brushes.Length + 1) * Row)
                    editor.BrushSize = editor.BrushSize % 3 + 1;
                else if (mouse.Y >= PaletteTop && kind < editor.Palette.Count)
                {
                    editor.PlaceKind = editor.Palette[kind];
                    editor.Tool = EditorTool.Place;
                }
            }
            else if (_canvas.Bottom.Holds(mouse))
            {
                // a press on a problem selects what it is about
                int line = (int)MathF.Floor((mouse.Y - (_canvas.Bottom.Y + 30)) / 19) + _problemScroll;
                // Problems that carry no object id are left alone, and the selection stays.
                if (line >= 0 && line < editor.Draft.Problems.Count && editor.Draft.Problems[line].ObjectId is string id) editor.Select(id);
            }
            else if (_canvas.Right.Holds(mouse) && editor.Selected is not null)
            {
                int row = (int)((mouse.Y - FieldsTop) / (Row * 2));
                var fields = editor.SelectedFields();
                // Rejects presses on the heading, which the cast would otherwise turn into row 0.
                if (mouse.Y < FieldsTop) return;
                // Row 0 is the id and row n the field at n - 1: a press 50 pixels under FieldsTop
                // gives 50 / 44 = 1, the first listed field.
                if (row == 0) StartTyping("id", editor.SelectedId);
                else if (row - 1 < fields.Count) StartTyping(fields[row - 1].Field.Name, fields[row - 1].Value);
            }
        }

    }
}
