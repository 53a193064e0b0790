using System.Diagnostics;
using System.Globalization;
using Hushstep.Desktop.Audio;
using Hushstep.Desktop.Drawing;
using Hushstep.Desktop.Input;
using Hushstep.Desktop.Window;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Menus;
using Hushstep.Game.Scenes;
using Hushstep.Platform.Storage;
using Hushstep.Platform.Diagnostics;
using Raylib_cs;
using Hushstep.Desktop.Launch;
using Hushstep.Desktop.Replays;

namespace Hushstep.Desktop.Hosting;

/// <summary>
/// The window: drawn frames at the target frame rate, timed by a real clock that stops while the window is out of
/// focus, each running the logic frames of 1/60 s that its time makes due (<see cref="LogicClock"/>); then the scene,
/// the UI overlay, and the sound device fed from the mixer. While the pause menu is open only the menu runs.
/// Esc opens and closes the stage's pause menu, and a lost focus opens it too; F11 and Alt+Enter switch fullscreen;
/// F12 saves a screenshot into the data directory; F3 shows the frame time. The window's size, place and
/// fullscreen are remembered in the preferences.
/// </summary>
public static class DesktopHost
{
    public const string Title = "Hushstep";
    public const int DefaultFrameRate = 60;

    public static int Run(LaunchOptions options, ILogSink log)
    {
        // Raylib cannot be asked whether a window would open: it dies trying
        string? noWindow = DisplayProbe.WhyNoWindow(out DisplayHold? hold);
        using DisplayHold? held = hold;
        if (noWindow is not null)
        {
            Console.Error.WriteLine($"hushstep: cannot open a window: {noWindow}; --headless runs without one");
            return Program.ExitFault;
        }
        var devices = new DevicePointer
        {
            SteeringAllowed = static () => Menu.Top is not { modal: true },
            // with a menu open, Space, Enter and the south button choose in it instead
            TapAllowed = static () => Menu.Top is null,
        };
        // the devices are read once a drawn frame; the game's logic frames take what was read in order
        var pointer = new QueuedPointer();
        // the start screen offers the replay of the stage's best clear, played in a window of its own
        BestRuns.Has = stage => File.Exists(DesktopRun.BestRunFile(options.DataDirectory, stage));
        BestRuns.Watch = stage => WatchBestRun(options, log, DesktopRun.BestRunFile(options.DataDirectory, stage));
        var runOptions = options with { KeepBestRuns = true };
        // only the stores are read before the window opens, for its remembered size
        // a change to them is written on a worker: no frame waits for the disk (its flush takes milliseconds)
        var stores = DesktopRun.OpenStores(runOptions, log, writeBehind: true);
        var prefs = stores.Stores.Prefs;

        WindowSettings wanted = options.WindowSizeGiven
            ? new WindowSettings(options.Width, options.Height, null, null, false)
            : WindowPlacement.Load(prefs, options.Width, options.Height);
        PixelRect? workArea = X11WorkArea.Read();
        if (workArea is PixelRect known) wanted = WindowPlacement.Fit(wanted, known, WindowPlacement.FrameAllowance);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | Antialiasing.Flags());
        Raylib.InitWindow(wanted.Width, wanted.Height, Title);
        // the window's own connection keeps the display from resetting now
        held?.Dispose();
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("hushstep: cannot open a window: the window or its OpenGL context could not be made; --headless runs without one");
            return Program.ExitFault;
        }
        log.Write(Antialiasing.Describe());
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            LibraryCaptures.TurnAway();
            Raylib.SetWindowMinSize(WindowPlacement.MinSide, WindowPlacement.MinSide);
            var window = new WindowState(wanted, workArea, options.WindowSizeGiven);
            HostWindow.IsFullscreen = () => window.Fullscreen;
            HostWindow.ToggleFullscreen = window.Toggle;
            ShowSplashField();
            FrameGaps.Shown();
            log.Write($"window: first frame shown {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after the process started");
            // the game is composed on a worker (stage files read, the run put together) once the window shows a frame:
            // begun earlier, its compiling and reading slow the window's own opening down
            Task<DesktopRun> composing = Task.Run(() => new DesktopRun(runOptions, log, pointer, stores: stores));
            int status = Loop(options, log, composing, window, devices.Keys, options.InputScript is null && options.Replay is null ? (devices, pointer) : null);
            WindowPlacement.Save(prefs, window.Remembered);
            return status;
        }
        finally
        {
            Raylib.CloseWindow();
            // what the run changed last is on the disk before the process ends
            stores.Stores.Flush();
        }
    }

    /// <summary>The window's size and place as the player leaves them, kept while it is windowed.</summary>
    private sealed class WindowState
    {
        public WindowSettings Remembered;

        public WindowState(WindowSettings wanted, PixelRect? workArea, bool sizeGiven)
        {
            int monitor = Raylib.GetCurrentMonitor();
            var whole = new PixelRect((int)Raylib.GetMonitorPosition(monitor).X, (int)Raylib.GetMonitorPosition(monitor).Y,
                Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            // without a window manager's work area, the whole monitor (and no title bar to leave room for)
            WindowSettings fitted = workArea is null && whole.Width > 0 && whole.Height > 0 ? WindowPlacement.Fit(wanted, whole, 0) : wanted;
            if (fitted.Width != Raylib.GetScreenWidth() || fitted.Height != Raylib.GetScreenHeight())
                Raylib.SetWindowSize(fitted.Width, fitted.Height);
            if (fitted.X is int x && fitted.Y is int y && !sizeGiven) Raylib.SetWindowPosition(x, y);
            Remembered = fitted with { Fullscreen = false };
            if (fitted.Fullscreen) Toggle();
        }

        public bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

        public void Toggle()
        {
            if (!Fullscreen) Note();
            Raylib.ToggleBorderlessWindowed();
            Remembered = Remembered with { Fullscreen = Fullscreen };
        }

        /// <summary>Takes the window's size and place while it is a window.</summary>
        public void Note()
        {
            if (Fullscreen || Raylib.IsWindowMinimized()) return;
            var at = Raylib.GetWindowPosition();
            Remembered = new WindowSettings(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)at.X, (int)at.Y, false);
        }
    }

    /// <param name="live">The devices and the queue they feed, unless an input script or a replay replaces them.</param>
    /// <summary>A frame of the splash's field, shown while the game is put together behind it.</summary>
    /// <summary>
    /// The longest time between two shown frames from the first one until the first stage plays, told once in the
    /// log: what the player waits on a still picture at start-up.
    /// </summary>
    private static class FrameGaps
    {
        private static readonly Stopwatch Clock = new();
        private static double _longest;
        private static bool _told;

        public static void Shown()
        {
            if (_told) return;
            if (Clock.IsRunning) _longest = Math.Max(_longest, Clock.Elapsed.TotalMilliseconds);
            Clock.Restart();
        }

        public static void Tell(ILogSink log)
        {
            if (_told) return;
            _told = true;
            log.Write($"window: longest frame from the first to the first stage's play {_longest:0.0} ms");
        }
    }

    private static Color SplashColour => new((byte)(BootScene.Field.R * 255), (byte)(BootScene.Field.G * 255), (byte)(BootScene.Field.B * 255), (byte)255);

    /// <param name="under">Drawn first and then covered by the field: the renderer makes ready what that drawing
    /// needs (its shaders for this window) while the player sees the field.</param>
    private static void ShowSplashField(Action? under = null)
    {
        var colour = SplashColour;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(colour);
        if (under is not null)
        {
            under();
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), colour);
        }
        LibraryCaptures.EndDrawing();
    }

    /// <summary>A worker's result, the window kept answering (the splash's field redrawn) until it is done.</summary>
    private static T ShownWhile<T>(Task<T> work)
    {
        while (!work.Wait(15)) SplashFrame();
        return work.GetAwaiter().GetResult();
    }

    /// <summary>The longest the splash's field waits for the code warm-up before the boot scene starts.</summary>
    private static readonly TimeSpan MaxCompileWait = TimeSpan.FromSeconds(1.5);

    /// <summary>A frame of the splash's field between two pieces of the start-up's work on the window's thread.</summary>
    private static void SplashFrame(Action? under = null)
    {
        ShowSplashField(under);
        FrameGaps.Shown();
    }

    /// <summary>
    /// The start-up's drawing that needs no graphics context: the font's glyphs with their smaller copies, the marks'
    /// pictures (from the glyphs; none when the font could not be read) and the built-in shapes' meshes.
    /// </summary>
    private static (FontSet.Rasterised, MarkTextures.Pictures?) DrawGlyphs()
    {
        var glyphs = FontSet.Rasterise();
        var marks = glyphs.Fault is null ? MarkTextures.Draw(glyphs.Font) : null;
        _ = Platform.Rendering.Mesh.Cube;
        return (glyphs, marks);
    }

    private static int Loop(LaunchOptions options, ILogSink log, Task<DesktopRun> composing, WindowState window, KeyMap keys, (DevicePointer Devices, QueuedPointer Queue)? live)
    {
        // the font's glyphs, their smaller copies and the marks' pictures are drawn on a worker too, the splash's
        // field shown meanwhile; the textures and shaders are made here, on the window's thread, a piece a frame,
        // while the run is still being composed
        Task<(FontSet.Rasterised Glyphs, MarkTextures.Pictures? Marks)> drawing = Task.Run(DrawGlyphs);
        var (glyphs, marks) = ShownWhile(drawing);
        var upload = new FontUpload(glyphs, log);
        while (!upload.Step()) SplashFrame();
        Font font = upload.Font;
        SplashFrame();
        using var scene = new SceneDrawer(marks ?? MarkTextures.Draw(font));
        SplashFrame();
        // the stage's ways of drawing its meshes, each once under the field
        for (int step = 0; step < SceneDrawer.WarmUpSteps; step++)
        {
            int warming = step;
            SplashFrame(() => scene.WarmUp(warming));
        }
        using var ui = new UiDrawer(font);
        var overlay = new HostOverlay(font);
        using var ads = new AdDrawer(font);
        DesktopRun run;
        try { run = ShownWhile(composing); }
        catch
        {
            Raylib.UnloadFont(font);
            throw;
        }
        // the game's code is compiled on a worker (begun with the composing): the splash's first frames wait for it a
        // while, so they do not stop to compile what it has not reached yet on a busy machine
        var compiling = Stopwatch.StartNew();
        while (!Platform.Hosting.CodeWarmup.Done && compiling.Elapsed < MaxCompileWait)
        {
            Thread.Sleep(15);
            SplashFrame();
        }
        // composed on a worker: the window's thread takes the run as its current one from here on
        run.Runtime.MakeCurrent();
        if (!run.Replaying)
        {
            run.Runtime.ScreenWidth = Raylib.GetScreenWidth();
            run.Runtime.ScreenHeight = Raylib.GetScreenHeight();
        }
        using var haptics = run.Haptics;
        SplashFrame();
        using var audio = new AudioOutput(new MixerFeed(run.Runtime), log);
        SplashFrame();
        bool screenshotTaken = false;
        using var stop = new StopSignals(log);
        using var recorder = options.RecordFile is string gif ? new Recording.ScreenRecorder(gif, options.RecordEvery) : null;
        using var held = new HeldPicture();
        // the copy a scene switch keeps, and its showing, made once on the field so the first switch finds them
        // ready
        held.Take(() => Raylib.ClearBackground(SplashColour));
        FrameGaps.Shown();
        held.Show();
        FrameGaps.Shown();
        held.Release();
        // the scene the frame leaves is drawn once more just before a switch, and that picture stays on the screen
        // while the next scene is built and set up (a replay fast-forwarding shows nothing)
        run.Runtime.SceneSwitching += () =>
        {
            if (run.FastForwarding) return;
            held.Take(() => DrawAll(run, scene, ui, ads));
            FrameGaps.Shown();
        };
        try
        {
            run.Start();
            // the boot scene drawn once under the field (its 3D view, then its UI): its first frame on the screen then
            // finds the drawing code and the renderer's shaders ready
            SplashFrame(() => scene.Draw(run.Runtime));
            SplashFrame(() => ui.Draw(run.Runtime));
            var clock = Stopwatch.StartNew();
            long last = clock.ElapsedTicks;
            var focus = new FocusPause();
            var menuKeys = new MenuKeys();
            int frameRate = 0;
            while (!Raylib.WindowShouldClose() && !PauseMenu.QuitRequested && !stop.Requested)
            {
                run.PollStageFile(clock.Elapsed.TotalSeconds);
                // a replay keeps the screen size it was made at
                if (Raylib.IsWindowResized() && !run.Replaying)
                {
                    run.Runtime.ScreenWidth = Raylib.GetScreenWidth();
                    run.Runtime.ScreenHeight = Raylib.GetScreenHeight();
                }
                window.Note();
                int wanted = run.Runtime.Time.TargetFrameRate > 0 ? run.Runtime.Time.TargetFrameRate : DefaultFrameRate;
                if (wanted != frameRate) Raylib.SetTargetFPS(frameRate = wanted);

                switch (focus.Update(Raylib.IsWindowFocused()))
                {
                    case FocusChange.Lost:
                        // a replay keeps its own pauses: one watched only waits for the focus
                        if (!run.Replaying) run.FocusLost();
                        audio.SetPaused(true);
                        break;
                    case FocusChange.Regained:
                        audio.SetPaused(false);
                        if (!run.Replaying) run.FocusBack();
                        last = clock.ElapsedTicks; // the paused time is not game time
                        break;
                }

                KeyPresses.Drain();
                keys.Update(run.Runtime.Stores.Prefs);
                // a replay brings its own menu commands
                if (!run.Replaying)
                    menuKeys.Post(KeyPresses.All, k => Raylib.IsKeyDown(k), Raylib.IsGamepadAvailable(0) ? b => Raylib.IsGamepadButtonPressed(0, b) : null,
                        DevicePointer.GamepadStick(), keys);
                bool screenshotAsked = HandleKeys(window, overlay, keys);
                // the ad test panel opens and closes on F8
                if (Raylib.IsKeyPressed(KeyboardKey.F8)) Game.Monetization.AdTestScript.Toggle(run.Runtime);

                bool finalFrame = false;
                bool stepped = false;
                long now = clock.ElapsedTicks;
                double delta = (now - last) / (double)Stopwatch.Frequency;
                last = now;
                if (!focus.Paused)
                {
                    if (live is var (devices, queue)) queue.Add(devices.Read(0));
                    // the game runs in logic frames of 1/60 s however fast the window draws; under the pause menu it
                    // stands still and only the menu works
                    stepped = run.WindowFrame(delta, focus.Paused) > 0;
                    // a watched best clear draws nothing of what comes before its attempt
                    if (run.FastForwarding && !run.Finished)
                    {
                        Raylib.PollInputEvents();
                        continue;
                    }
                    audio.Update(delta);
                    finalFrame = run.Finished;
                }
                if (run.Runtime.SceneAwaitingFirstFrame && !finalFrame && run.HouseAds?.Cover is null)
                {
                    // a scene built at the end of this frame is drawn once its first-frame calls have run: the window
                    // keeps the last picture for this frame (no black flash before a stage's white cover)
                    if (held.Holding)
                    {
                        held.Show();
                        FrameGaps.Shown();
                    }
                    else Raylib.PollInputEvents();
                    continue;
                }
                held.Release();
                Raylib.BeginDrawing();
                DrawAll(run, scene, ui, ads);
                if (screenshotAsked) TakeScreenshot(options, log, overlay);
                // a frame of the game, not one redrawn while it is paused
                if (stepped) recorder?.Capture(run.RealSeconds);
                if (finalFrame && options.ScreenshotFile is not null)
                {
                    SaveScreenshot(options.ScreenshotFile);
                    screenshotTaken = true;
                }
                overlay.Draw();
                LibraryCaptures.EndDrawing();
                FrameGaps.Shown();
                if (run.StageStarted) FrameGaps.Tell(log);
                if (finalFrame) break;
            }
            if (options.ScreenshotFile is not null && !screenshotTaken)
            {
                // closed by hand: draw the last frame once more to capture it
                Raylib.BeginDrawing();
                DrawAll(run, scene, ui, ads);
                SaveScreenshot(options.ScreenshotFile);
                LibraryCaptures.EndDrawing();
            }
        }
        finally
        {
            Raylib.UnloadFont(font);
        }
        recorder?.Finish();
        run.Finish();
        return Program.ExitOk;
    }

    /// <summary>
    /// Plays a kept best clear in a second window: this game, started again with the replay (its own throw-away data
    /// folder; the replay brings the stores it needs, in memory). The game here waits under its focus pause.
    /// </summary>
    private static void WatchBestRun(LaunchOptions options, ILogSink log, string replay)
    {
        string data = Directory.CreateTempSubdirectory("hushstep-watch-").FullName;
        string host = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(host) { UseShellExecute = false };
        // run as `dotnet hushstep.dll`, the program is the library beside the host
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") start.ArgumentList.Add(typeof(DesktopHost).Assembly.Location);
        foreach (string a in new[] { "--replay", replay, "--data-dir", data }) start.ArgumentList.Add(a);
        if (options.AccessUrl is Uri url)
        {
            start.ArgumentList.Add("--access-url");
            start.ArgumentList.Add(url.ToString());
        }
        try
        {
            using var watch = Process.Start(start);
            log.Write($"watching the best clear {replay}");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            log.Write($"the best clear {replay} cannot be watched: {e.Message}");
        }
    }

    /// <summary>The host's own keys; true when F12 asks for a screenshot of this frame.</summary>
    private static bool HandleKeys(WindowState window, HostOverlay overlay, KeyMap keys)
    {
        // a key being set in the key settings does only that
        if (MenuInput.WantsKey) return false;
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (KeyPresses.WasPressed(keys[GameAction.Fullscreen]) || (alt && KeyPresses.WasPressed(KeyboardKey.Enter))) window.Toggle();
        if (KeyPresses.WasPressed(KeyboardKey.F3)) overlay.ShowFrameTime = !overlay.ShowFrameTime;
        return KeyPresses.WasPressed(keys[GameAction.Screenshot]);
    }

    private static void TakeScreenshot(LaunchOptions options, ILogSink log, HostOverlay overlay)
    {
        string name = "screenshot-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
        string path = Path.Combine(options.DataDirectory, name);
        try
        {
            SaveScreenshot(path);
            log.Write($"screenshot saved: {path}");
            overlay.Tell(Game.Languages.Tr.Format("host.screenshot_saved", path));
        }
        catch (LaunchException)
        {
            log.Write($"screenshot: cannot write {path}");
            overlay.Tell(Game.Languages.Tr.Format("host.screenshot_failed", path));
        }
    }

    internal static void DrawAll(DesktopRun run, SceneDrawer scene, UiDrawer ui, AdDrawer ads)
    {
        scene.Draw(run.Runtime);
        ui.Draw(run.Runtime);
        if (run.HouseAds is { } house) ads.Draw(house, run.Runtime.ScreenWidth, run.Runtime.ScreenHeight);
    }

    private static void SaveScreenshot(string path)
    {
        // what was drawn so far is still in the batch; the picture is read before the buffers swap
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        bool saved = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!saved) throw new LaunchException($"--screenshot: cannot write '{path}'");
    }
}
