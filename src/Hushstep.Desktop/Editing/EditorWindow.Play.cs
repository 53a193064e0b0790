/*
 * Saves the draft, asks before closing with unsaved changes, and plays the stage from a temporary
 * copy inside the editor's own window. The loop runs Ask in place of the normal keys and mouse
 * while the question is open; its answers only set flags, and the loop then ends or goes on.
 * PlayAsked turns F5 into the bytes of a playable copy, and Play runs those in a nested loop with
 * its own input, drawers and sound until the play is ended. The draft and its history are not
 * touched by a play, since the run reads only the copy.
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
using Hushstep.Desktop.Hosting;

namespace Hushstep.Desktop.Editing;

public static partial class EditorWindow
{
    /// <summary>Saving, the question before closing, and playing the stage as it stands.</summary>
    private sealed partial class Session
    {
        // ---- saving, closing, playing

        private void Save()
        {
            editor.Save();
            log.Write(editor.Status ?? "");
        }

        private void AskBeforeClosing()
        {
            // Logged when the question opens, not again if closing is asked for while it is
            // already up.
            if (!_asking) log.Write(AskLine);
            _asking = true;
        }

        private void Ask()
        {
            if (Pressed(KeyboardKey.S) || Pressed(KeyboardKey.Enter))
            {
                Save();
                // Whether the save worked is read from the draft: if it still has unsaved changes
                // the editor stays open, with the question gone and the status line left to tell
                // why.
                _closing = !editor.Draft.Unsaved;
                _asking = false;
            }
            else if (Pressed(KeyboardKey.D)) _closing = true;
            else if (Pressed(KeyboardKey.Escape)) _asking = false;
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                // The mouse offers the same three answers as the keys. The boxes do not overlap,
                // so one press gives at most one; the third button only takes the question away.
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

        /// <summary>
        /// Worked out from the current window size at each call, so drawing and hit test agree
        /// after a resize. The three buttons take 3 * 200 + 2 * 16 = 632 pixels; in a window 1280
        /// wide they start at 324, 540 and 756.
        /// </summary>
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
            // F5 is ignored while a field is being typed into, so a play does not start with a
            // half-typed value.
            if (!Pressed(KeyboardKey.F5) || _field is not null) return null;
            // Null means no place was asked for. With Shift held and the pointer off the plan, a
            // NaN point is passed instead, which keeps that case apart from a plain F5.
            var bytes = editor.PlayCopy(Shift ? PointerWorld() ?? new Vector3(float.NaN) : null);
            if (bytes is null) Tell(editor.Status ?? "");
            return bytes;
        }

        /// <summary>
        /// The last message given to Tell; BottomPanel shows it ahead of the editor's status.
        /// </summary>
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
                // The loop below adds a reading to this queue and the run, which is handed the
                // same object, takes readings from it.
                var pointer = new QueuedPointer();
                var menuKeys = new MenuKeys();
                // Clearing the edit, screenshot and headless options leaves an ordinary windowed
                // run of one stage; only the stage file is replaced, and the other options carry
                // over.
                var run = new DesktopRun(options with { StageFile = copy, EditFile = null, ScreenshotFile = null, Headless = false }, log, pointer);
                // The size is set before Start so that the run begins with the real window, and
                // set again in the loop on a resize.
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
                            // Measuring starts afresh on return, so the first frame back gets a
                            // delta near zero.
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
                    // The key bindings are refreshed from the preferences before menuKeys and the
                    // pointer reading use them.
                    devices.Keys.Update(run.Runtime.Stores.Prefs);
                    menuKeys.Post(KeyPresses.All, k => Raylib.IsKeyDown(k), Raylib.IsGamepadAvailable(0) ? b => Raylib.IsGamepadButtonPressed(0, b) : null,
                        DevicePointer.GamepadStick(), devices.Keys);
                    long now = clock.ElapsedTicks;
                    double delta = (now - last) / (double)Stopwatch.Frequency;
                    // Updated on paused frames too, so time spent without focus does not build up
                    // into one large step.
                    last = now;
                    // While paused nothing is read, no game frame runs and the sound is not fed,
                    // but the drawing below goes on so that the pause menu stays visible. The
                    // reading is added before WindowFrame, so that frame can use it.
                    if (!focus.Paused)
                    {
                        pointer.Add(devices.Read(0));
                        run.WindowFrame(delta, focus.Paused);
                        audio.Update(delta);
                    }
                    if (run.Runtime.SceneAwaitingFirstFrame && run.HouseAds?.Cover is null)
                    {
                        // This branch skips the end of drawing, where Raylib normally polls its
                        // events. Without polling here the loop would see no new keys and no
                        // request to close.
                        Raylib.PollInputEvents();
                        continue;
                    }
                    Raylib.BeginDrawing();
                    DesktopHost.DrawAll(run, scene, ui, ads);
                    Label(Tr.Get("editor.play.back"), new Vector2(10, Raylib.GetScreenHeight() - 28), 16, new Color(255, 255, 255, 230), new Color(0, 0, 0, 160));
                    // Taken after the drawing and before the frame is presented, so the picture
                    // includes the label. Milliseconds in the name keep quick captures apart.
                    if (KeyPresses.WasPressed(KeyboardKey.F12))
                        Screenshot(Path.Combine(options.DataDirectory, "editor-play-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png"));
                    Window.LibraryCaptures.EndDrawing();
                }
                // Comes while the drawers and the sound are still alive; they are disposed on
                // leaving the try block, before the folder is deleted.
                run.Finish();
                log.Write("back in the editor");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or LaunchException)
            {
                // A copy that cannot be written or a stage that cannot be launched becomes a
                // message in the bottom panel, and the editor goes on.
                Tell(Tr.Format("editor.play.failed", e.Message));
            }
            finally
            {
                // A folder that is still in use is left behind rather than letting the deletion
                // end the editor.
                try { Directory.Delete(folder, recursive: true); }
                catch (IOException) { }
            }
        }

        private void Screenshot(string path)
        {
            // Raylib collects draw calls in a batch. Flushing it first puts what was just drawn
            // into the pixels that are read back, so this has to be called between drawing and
            // EndDrawing.
            Rlgl.DrawRenderBatchActive();
            Image image = Raylib.LoadImageFromScreen();
            bool saved = Raylib.ExportImage(image, path);
            // The image lives in unmanaged memory and is freed by hand, whether or not the export
            // worked.
            Raylib.UnloadImage(image);
            log.Write(saved ? $"screenshot saved: {path}" : $"screenshot: cannot write {path}");
        }
    }
}
