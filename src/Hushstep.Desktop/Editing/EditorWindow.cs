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

/// <summary>
/// <c>hushstep edit FILE</c>: the stage editor in the window. The mouse and keys become the editor's actions
/// (<see cref="StageEditor"/>); the plan is drawn from above or through the stage's camera; F5 plays the stage as it
/// stands (Shift+F5 from the pointer) and Esc comes back to the same draft and history; closing with changes not
/// saved asks first.
/// </summary>
public static class EditorWindow
{
    public const int DefaultWidth = 1280, DefaultHeight = 800;
    /// <summary>The log line that says the editor's first frame is drawn (window tests wait for it).</summary>
    public const string ReadyLine = "editor ready";
    /// <summary>The log line of the question before closing with changes not saved.</summary>
    public const string AskLine = "unsaved changes: asking whether to save them before closing";

    public static int Run(LaunchOptions options, ILogSink log)
    {
        string file = options.EditFile!;
        StageDraft draft;
        try { draft = StageDraft.Open(file); }
        catch (StageFileException e)
        {
            Console.Error.WriteLine($"hushstep: edit: {e.Message}");
            return Program.ExitBadInput;
        }
        string? noWindow = DisplayProbe.WhyNoWindow();
        if (noWindow is not null)
        {
            Console.Error.WriteLine($"hushstep: cannot open a window for the editor: {noWindow}");
            return Program.ExitFault;
        }
        var stores = StoreSet.Open(options.DataDirectory, log, TimeProvider.System);
        Tr.Use(LanguageChoice.ForStart(stores.Prefs, options.Language, Environment.GetEnvironmentVariable));

        int width = options.WindowSizeGiven ? options.Width : DefaultWidth, height = options.WindowSizeGiven ? options.Height : DefaultHeight;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, Tr.Format("editor.title", Path.GetFileName(file)));
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("hushstep: cannot open a window for the editor: no OpenGL context");
            return Program.ExitFault;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(60);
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
    private sealed class Session(LaunchOptions options, ILogSink log, StageEditor editor, Font font)
    {
        private readonly EditorCanvas _canvas = new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        private bool _cameraView;
        private bool _asking; // closing with unsaved changes: save, close without saving, or stay
        private bool _closing;
        private string? _field; // the field being typed into
        private string _typed = "";
        private int _problemScroll;
        private bool _panning;
        private Vector2 _lastMouse;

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
                    if (!editor.Draft.Unsaved) break;
                    AskBeforeClosing();
                }
                if (Raylib.IsWindowResized()) _canvas.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                KeyPresses.Drain();
                bool shot = KeyPresses.WasPressed(KeyboardKey.F12);
                if (_asking) Ask();
                else if (PlayAsked() is byte[] play) Play(play);
                else
                {
                    Keys();
                    Mouse();
                }
                NoteModifiers();
                Title();
                Raylib.BeginDrawing();
                Draw();
                if (shot) Screenshot(Path.Combine(options.DataDirectory, "editor-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png"));
                Raylib.EndDrawing();
                if (!told)
                {
                    log.Write($"{ReadyLine}: {editor.Draft.Path}");
                    told = true;
                }
            }
            if (options.ScreenshotFile is string last)
            {
                Raylib.BeginDrawing();
                Draw();
                Screenshot(last);
                Raylib.EndDrawing();
            }
            return Program.ExitOk;
        }

        private string? _title;
        private int _logged;

        /// <summary>The window's title names the file and marks unsaved changes; each step of the history goes to the log.</summary>
        private void Title()
        {
            string title = Tr.Format("editor.title", Path.GetFileName(editor.Draft.Path) + (editor.Draft.Unsaved ? " *" : ""));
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
                Typing();
                return;
            }
            if (Ctrl)
            {
                if (Pressed(KeyboardKey.Z) && Shift) editor.Redo();
                else if (Pressed(KeyboardKey.Z)) editor.Undo();
                if (Pressed(KeyboardKey.Y)) editor.Redo();
                if (Pressed(KeyboardKey.S)) Save();
                if (Pressed(KeyboardKey.C)) editor.Copy();
                if (Pressed(KeyboardKey.V)) editor.Paste(PointerWorld() ?? Vector3.Zero, Shift);
                if (Pressed(KeyboardKey.D))
                {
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
            if (Pressed(KeyboardKey.LeftBracket)) editor.BrushSize = Math.Max(1, editor.BrushSize - 1);
            if (Pressed(KeyboardKey.RightBracket)) editor.BrushSize = Math.Min(3, editor.BrushSize + 1);
            if (Pressed(KeyboardKey.Q)) editor.Turn(-(Shift ? StageEditor.FineTurnStep : StageEditor.TurnStep));
            if (Pressed(KeyboardKey.W)) editor.Turn(Shift ? StageEditor.FineTurnStep : StageEditor.TurnStep);
            if (Pressed(KeyboardKey.Delete) || Pressed(KeyboardKey.Backspace))
            {
                if (editor.Tool == EditorTool.Route) editor.SecondPress();
                else editor.DeleteSelected();
            }
            if (Pressed(KeyboardKey.C)) _cameraView = !_cameraView;
            if (Pressed(KeyboardKey.Home) && editor.Draft.View is { } view) _canvas.Fit(view);
            if (Pressed(KeyboardKey.Escape)) editor.Select(null);
            // the selection from the keyboard: N and Shift+N go through the objects, the arrows move it
            if (Pressed(KeyboardKey.N)) editor.SelectNext(Shift ? -1 : 1);
            if (editor.Selected is not null && editor.Tool != EditorTool.Place)
            {
                int right = (Pressed(KeyboardKey.Right) ? 1 : 0) - (Pressed(KeyboardKey.Left) ? 1 : 0);
                int ahead = (Pressed(KeyboardKey.Up) ? 1 : 0) - (Pressed(KeyboardKey.Down) ? 1 : 0);
                if (right != 0 || ahead != 0) editor.Nudge(right, ahead, Shift);
            }
            // else the palette: up and down through the kinds, placing with the next press on the plan
            else if (Pressed(KeyboardKey.Down) || Pressed(KeyboardKey.Up))
            {
                int i = Math.Max(0, IndexOf(editor.Palette, editor.PlaceKind));
                i = (i + (Pressed(KeyboardKey.Down) ? 1 : editor.Palette.Count - 1)) % editor.Palette.Count;
                editor.PlaceKind = editor.Palette[i];
                editor.Tool = EditorTool.Place;
            }
            // the fields of the selection from the keyboard: Tab to the next, typed, Enter to set
            if (Pressed(KeyboardKey.Tab) && editor.SelectedFields() is { Count: > 0 } fields)
                StartTyping(fields[0].Field.Name, fields[0].Value);
            if (Pressed(KeyboardKey.PageDown)) _problemScroll++;
            if (Pressed(KeyboardKey.PageUp)) _problemScroll = Math.Max(0, _problemScroll - 1);
        }

        private static int IndexOf(IReadOnlyList<string> list, string s)
        {
            for (int i = 0; i < list.Count; i++)
                if (list[i] == s) return i;
            return -1;
        }

        private void StartTyping(string field, string? value)
        {
            _field = field;
            _typed = value ?? "";
        }

        private void Typing()
        {
            for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
                if (_typed.Length < 256) _typed += char.ConvertFromUtf32(ch);
            if ((Pressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) && _typed.Length > 0) _typed = _typed[..^1];
            if (Pressed(KeyboardKey.Escape)) _field = null;
            else if (Pressed(KeyboardKey.Enter) || Pressed(KeyboardKey.KpEnter) || Pressed(KeyboardKey.Tab))
            {
                string field = _field!;
                editor.SetField(field, _typed);
                _field = null;
                if (Pressed(KeyboardKey.Tab))
                {
                    // on to the next field, as a form does
                    var names = new List<string> { "id" };
                    names.AddRange(editor.SelectedFields().Select(f => f.Field.Name));
                    int i = names.IndexOf(field);
                    string next = names[(i + 1) % names.Count];
                    StartTyping(next, next == "id" ? editor.SelectedId : editor.SelectedFields().FirstOrDefault(f => f.Field.Name == next).Value);
                }
            }
        }

        private Vector3? PointerWorld()
        {
            var mouse = Raylib.GetMousePosition();
            return _canvas.Plan.Holds(mouse) ? Pen.Floor(mouse) : null;
        }

        private void Mouse()
        {
            var mouse = Raylib.GetMousePosition();
            float wheel = Raylib.GetMouseWheelMove();
            if (wheel != 0 && _canvas.Plan.Holds(mouse) && !_cameraView) _canvas.Zoom(MathF.Pow(1.15f, wheel), mouse);
            // the middle button (or the second with Space held) pans the plan
            if (Raylib.IsMouseButtonPressed(MouseButton.Middle) || (Raylib.IsKeyDown(KeyboardKey.Space) && Raylib.IsMouseButtonPressed(MouseButton.Left)))
            {
                _panning = true;
                _lastMouse = mouse;
                return;
            }
            if (_panning)
            {
                if (!_cameraView) _canvas.Pan(mouse - _lastMouse);
                _lastMouse = mouse;
                if (Raylib.IsMouseButtonReleased(MouseButton.Middle) || Raylib.IsMouseButtonReleased(MouseButton.Left)) _panning = false;
                return;
            }
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                if (_canvas.Plan.Holds(mouse) && Pen.Floor(mouse) is Vector3 at)
                {
                    _field = null;
                    editor.PointerDown(at, free: Shift, link: Ctrl);
                }
                else Panels(mouse);
            }
            else if (Raylib.IsMouseButtonDown(MouseButton.Left) && Pen.Floor(mouse) is Vector3 held) editor.PointerMove(held, Shift);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) editor.PointerUp(Pen.Floor(mouse) ?? Vector3.Zero);
            if (Raylib.IsMouseButtonPressed(MouseButton.Right) && _canvas.Plan.Holds(mouse)) editor.SecondPress();
        }

        // ---- the panels: rows a press can hit, laid out the same way they are drawn

        private const float Row = 22, Pad = 10;
        private static readonly EditorTool[] Tools = Enum.GetValues<EditorTool>();
        private static readonly CellKind[] Brushes = [CellKind.Floor, CellKind.Blocked, CellKind.Empty];

        private float ToolsTop => _canvas.Left.Y + Pad + Row;
        private float BrushesTop => ToolsTop + Tools.Length * Row + Row;
        private float PaletteTop => BrushesTop + Brushes.Length * Row + Row * 2;
        private float FieldsTop => _canvas.Right.Y + Pad + Row * 2;

        private void Panels(Vector2 mouse)
        {
            if (_canvas.Left.Holds(mouse))
            {
                int tool = (int)((mouse.Y - ToolsTop) / Row), brush = (int)((mouse.Y - BrushesTop) / Row), kind = (int)((mouse.Y - PaletteTop) / Row);
                if (mouse.Y >= ToolsTop && tool < Tools.Length) editor.Tool = Tools[tool];
                else if (mouse.Y >= BrushesTop && brush < Brushes.Length)
                {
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
                if (line >= 0 && line < editor.Draft.Problems.Count && editor.Draft.Problems[line].ObjectId is string id) editor.Select(id);
            }
            else if (_canvas.Right.Holds(mouse) && editor.Selected is not null)
            {
                int row = (int)((mouse.Y - FieldsTop) / (Row * 2));
                var fields = editor.SelectedFields();
                if (mouse.Y < FieldsTop) return;
                if (row == 0) StartTyping("id", editor.SelectedId);
                else if (row - 1 < fields.Count) StartTyping(fields[row - 1].Field.Name, fields[row - 1].Value);
            }
        }

        // ---- saving, closing, playing

        private void Save()
        {
            editor.Save();
            log.Write(editor.Status ?? "");
        }

        private void AskBeforeClosing()
        {
            if (!_asking) log.Write(AskLine);
            _asking = true;
        }

        private void Ask()
        {
            if (Pressed(KeyboardKey.S) || Pressed(KeyboardKey.Enter))
            {
                Save();
                _closing = !editor.Draft.Unsaved;
                _asking = false;
            }
            else if (Pressed(KeyboardKey.D)) _closing = true;
            else if (Pressed(KeyboardKey.Escape)) _asking = false;
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                var m = Raylib.GetMousePosition();
                for (int i = 0; i < 3; i++)
                    if (AskButton(i).Holds(m))
                    {
                        if (i == 0)
                        {
                            Save();
                            _closing = !editor.Draft.Unsaved;
                        }
                        else if (i == 1) _closing = true;
                        _asking = false;
                    }
            }
        }

        private PixelBox AskButton(int i)
        {
            float w = 200, h = 36, gap = 16;
            float total = 3 * w + 2 * gap;
            float x = (Raylib.GetScreenWidth() - total) / 2 + i * (w + gap), y = Raylib.GetScreenHeight() / 2f + 10;
            return new PixelBox(x, y, w, h);
        }

        /// <summary>The bytes to play when F5 was pressed (from the pointer's cell with Shift), else null.</summary>
        private byte[]? PlayAsked()
        {
            if (!Pressed(KeyboardKey.F5) || _field is not null) return null;
            var bytes = editor.PlayCopy(Shift ? PointerWorld() ?? new Vector3(float.NaN) : null);
            if (bytes is null) Tell(editor.Status ?? "");
            return bytes;
        }

        private string? _told;

        private void Tell(string message) => _told = message;

        /// <summary>
        /// Plays the stage as it stands, on its own as <c>--stage-file</c> plays one, from a copy in a folder of its
        /// own under the file's name (so the label shows its number); Esc ends the play and the editor is as it was.
        /// </summary>
        private void Play(byte[] bytes)
        {
            string folder = Directory.CreateTempSubdirectory("hushstep-play-").FullName;
            string copy = Path.Combine(folder, Path.GetFileName(editor.Draft.Path));
            try
            {
                File.WriteAllBytes(copy, bytes);
                log.Write($"playing {editor.Draft.Path} as it stands");
                // the devices as the game's window reads them (steering stops under a modal menu, a tap chooses in a
                // menu), read once a drawn frame; the logic frames take what was read in order
                var devices = new DevicePointer
                {
                    SteeringAllowed = static () => Game.Menus.Menu.Top is not { modal: true },
                    TapAllowed = static () => Game.Menus.Menu.Top is null,
                };
                var pointer = new QueuedPointer();
                var menuKeys = new MenuKeys();
                var run = new GameRun(options with { StageFile = copy, EditFile = null, ScreenshotFile = null, Headless = false }, log, pointer);
                run.Runtime.ScreenWidth = Raylib.GetScreenWidth();
                run.Runtime.ScreenHeight = Raylib.GetScreenHeight();
                using var scene = new SceneDrawer(font);
                using var ui = new UiDrawer(font);
                using var ads = new AdDrawer(font);
                using var audio = new AudioOutput(new MixerFeed(run.Runtime), log);
                run.Start();
                var clock = Stopwatch.StartNew();
                long last = clock.ElapsedTicks;
                var focus = new FocusPause();
                while (!Raylib.WindowShouldClose() && !PauseMenu.QuitRequested)
                {
                    // as in the game's window: a lost focus opens the pause menu and stops the clock until it comes back
                    switch (focus.Update(Raylib.IsWindowFocused()))
                    {
                        case FocusChange.Lost:
                            run.FocusLost();
                            audio.SetPaused(true);
                            break;
                        case FocusChange.Regained:
                            audio.SetPaused(false);
                            run.FocusBack();
                            last = clock.ElapsedTicks;
                            break;
                    }
                    if (Raylib.IsWindowResized())
                    {
                        run.Runtime.ScreenWidth = Raylib.GetScreenWidth();
                        run.Runtime.ScreenHeight = Raylib.GetScreenHeight();
                    }
                    KeyPresses.Drain();
                    // Esc closes an open menu first; with none open it ends the play
                    if (KeyPresses.WasPressed(KeyboardKey.Escape) && Game.Menus.Menu.Top is null) break;
                    devices.Keys.Update(run.Runtime.Stores.Prefs);
                    menuKeys.Post(KeyPresses.All, k => Raylib.IsKeyDown(k), Raylib.IsGamepadAvailable(0) ? b => Raylib.IsGamepadButtonPressed(0, b) : null,
                        DevicePointer.GamepadStick(), devices.Keys);
                    long now = clock.ElapsedTicks;
                    double delta = (now - last) / (double)Stopwatch.Frequency;
                    last = now;
                    if (!focus.Paused)
                    {
                        pointer.Add(devices.Read(0));
                        run.WindowFrame(delta, focus.Paused);
                        audio.Update(delta);
                    }
                    if (run.Runtime.SceneAwaitingFirstFrame && run.HouseAds?.Cover is null)
                    {
                        Raylib.PollInputEvents();
                        continue;
                    }
                    Raylib.BeginDrawing();
                    DesktopHost.DrawAll(run, scene, ui, ads);
                    Label(Tr.Get("editor.play.back"), new Vector2(10, Raylib.GetScreenHeight() - 28), 16, new Color(255, 255, 255, 230), new Color(0, 0, 0, 160));
                    if (KeyPresses.WasPressed(KeyboardKey.F12))
                        Screenshot(Path.Combine(options.DataDirectory, "editor-play-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png"));
                    Raylib.EndDrawing();
                }
                run.Finish();
                log.Write("back in the editor");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or LaunchException)
            {
                Tell(Tr.Format("editor.play.failed", e.Message));
            }
            finally
            {
                try { Directory.Delete(folder, recursive: true); }
                catch (IOException) { }
            }
        }

        private void Screenshot(string path)
        {
            Rlgl.DrawRenderBatchActive();
            Image image = Raylib.LoadImageFromScreen();
            bool saved = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            log.Write(saved ? $"screenshot saved: {path}" : $"screenshot: cannot write {path}");
        }

        // ---- drawing

        private void Draw()
        {
            Raylib.ClearBackground(new Color(46, 50, 58, 255));
            var pen = Pen;
            var plan = _canvas.Plan;
            Raylib.BeginScissorMode((int)plan.X, (int)plan.Y, (int)plan.Width, (int)plan.Height);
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
            if (PointerWorld() is Vector3 at && editor.Tool is EditorTool.Paint or EditorTool.Place or EditorTool.Start or EditorTool.Route && !_cameraView)
            {
                var snapped = editor.Tool == EditorTool.Paint || editor.Tool == EditorTool.Start ? StageEditor.Snap(at, false) : StageEditor.Snap(at, Shift);
                float size = editor.Tool == EditorTool.Paint ? editor.BrushSize : 1;
                var p = _canvas.ToScreen(snapped) - new Vector2(_canvas.Scale * (editor.Tool == EditorTool.Paint ? (editor.BrushSize - 1) / 2 + 0.5f : 0.5f));
                Raylib.DrawRectangleLinesEx(new Rectangle(p, new Vector2(_canvas.Scale * size)), 2, new Color(255, 210, 0, 200));
            }
            Raylib.EndScissorMode();
            TopBar();
            LeftPanel();
            RightPanel();
            BottomPanel();
            if (_asking) AskPanel();
        }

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
        private static readonly Color Hot = new(255, 210, 0, 255);
        private static readonly Color Bad = new(255, 110, 100, 255);

        private void Text(string text, float x, float y, float size, Color colour) =>
            Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0, colour);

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
            string name = Path.GetFileName(editor.Draft.Path) + (editor.Draft.Unsaved ? " *" : "") + (editor.Draft.IsNew && !editor.Draft.Unsaved ? "  " + Tr.Get("editor.new") : "");
            Text(name, Pad, 8, 18, TextColour);
            string help = Tr.Get("editor.help");
            var size = Raylib.MeasureTextEx(font, help, 15, 0);
            Text(help, _canvas.Top.Width - size.X - Pad, 10, 15, Dim);
        }

        private void LeftPanel()
        {
            var box = _canvas.Left;
            Fill(box, Panel);
            Text(Tr.Get("editor.tools"), box.X + Pad, box.Y + Pad, 15, Dim);
            for (int i = 0; i < Tools.Length; i++)
            {
                bool on = editor.Tool == Tools[i];
                Text($"{i + 1}  {Tr.Get("editor.tool." + Tools[i].ToString().ToLowerInvariant())}", box.X + Pad, ToolsTop + i * Row, 16, on ? Hot : TextColour);
            }
            Text(Tr.Get("editor.brush"), box.X + Pad, BrushesTop - Row, 15, Dim);
            for (int i = 0; i < Brushes.Length; i++)
            {
                bool on = editor.Brush == Brushes[i];
                var swatch = Brushes[i] switch { CellKind.Floor => new Color(214, 208, 196, 255), CellKind.Blocked => new Color(92, 98, 112, 255), _ => new Color(46, 50, 58, 255) };
                Raylib.DrawRectangle((int)(box.X + Pad), (int)(BrushesTop + i * Row + 2), 14, 14, swatch);
                Raylib.DrawRectangleLines((int)(box.X + Pad), (int)(BrushesTop + i * Row + 2), 14, 14, Dim);
                Text(Tr.Get("editor.brush." + Brushes[i].ToString().ToLowerInvariant()), box.X + Pad + 22, BrushesTop + i * Row, 16, on ? Hot : TextColour);
            }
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
            Field(0, "id", o.Id, Tr.Get("editor.field.id"));
            var fields = editor.SelectedFields();
            for (int i = 0; i < fields.Count; i++)
            {
                var (field, value) = fields[i];
                Field(i + 1, field.Name, value, Describe(field));
            }
        }

        private void Field(int row, string name, string? value, string about)
        {
            var box = _canvas.Right;
            float x = box.X + Pad, y = FieldsTop + row * Row * 2;
            bool typing = _field == name;
            if (typing) Raylib.DrawRectangle((int)(box.X + 4), (int)(y - 2), (int)(box.Width - 8), (int)(Row * 2 - 2), new Color(60, 64, 76, 255));
            Text(name, x, y, 16, typing ? Hot : TextColour);
            string shown = typing ? _typed + ((int)(Raylib.GetTime() * 2) % 2 == 0 ? "|" : "") : value ?? "—";
            Text(Cut(shown, 26), x + 110, y, 16, value is null && !typing ? Dim : TextColour);
            Text(Cut(about, 44), x, y + Row - 4, 13, Dim);
        }

        private static string Cut(string s, int max) => s.Length <= max ? s : s[..(max - 1)] + "…";

        /// <summary>A field's type, default and bounds, from the loader's definition of it.</summary>
        private static string Describe(StageField f)
        {
            var parts = new List<string>();
            parts.Add(Tr.Get("editor.type." + f.Type.ToString().ToLowerInvariant()));
            if (f.Type is StageFieldType.Number or StageFieldType.Whole && (f.Least is not null || f.Most is not null))
                parts.Add(Tr.Format(f.LeastExcluded ? "editor.field.rangeAbove" : "editor.field.range",
                    f.Least is float l ? ObjectFields.Format(l) : "…", f.Most is float m ? ObjectFields.Format(m) : "…"));
            if (f.Type == StageFieldType.Id && f.Names.Count > 0) parts.Add(Tr.Format("editor.field.names", string.Join(", ", f.Names)));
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
            string? status = _told ?? editor.Status;
            var problems = editor.Draft.Problems;
            if (problems.Count == 0) Text(Tr.Get("editor.problems.none"), x, y, 16, new Color(120, 220, 140, 255));
            else Text(Tr.Format("editor.problems", problems.Count), x, y, 16, Bad);
            if (status is not null)
            {
                var size = Raylib.MeasureTextEx(font, status, 15, 0);
                Text(status, box.X + box.Width - size.X - Pad, y, 15, Hot);
            }
            int lines = (int)((box.Height - 30) / 19);
            _problemScroll = Math.Clamp(_problemScroll, 0, Math.Max(0, problems.Count - lines));
            string prefix = editor.Draft.Path + ": ";
            for (int i = 0; i < lines && i + _problemScroll < problems.Count; i++)
            {
                string message = problems[i + _problemScroll].Message;
                if (message.StartsWith(prefix, StringComparison.Ordinal)) message = message[prefix.Length..];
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
