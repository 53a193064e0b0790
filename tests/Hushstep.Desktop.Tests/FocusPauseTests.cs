/*
 * Tests what happens to a running game when its window loses and regains the focus. One test
 * drives a real DesktopRun on a tiny stage, passing the changes FocusPause reports on to the run
 * as a host loop would; the other feeds FocusPause alone with sequences of focus states.
 * FocusPause.Update is called once per pass, before the frame, because its result decides whether
 * that frame runs.
 */
using Hushstep.Game.GameFlow;
using Hushstep.Platform.Diagnostics;
using Hushstep.Desktop.Launch;
using Hushstep.Desktop.Hosting;

namespace Hushstep.Desktop.Tests;

public sealed class FocusPauseTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hushstep-focus-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Losing_the_focus_in_a_stage_opens_the_pause_menu_which_stays_open_when_the_focus_comes_back()
    {
        string path = Path.Combine(_dir, "03-focus.json");
        File.WriteAllText(path, """{ "name": "focus", "floor": ["XXXXX", "X#P#X", "XXXXX"], "objects": [ { "id": "goal", "kind": "goal", "at": [1, 0] } ] }""");
        var run = new DesktopRun(new LaunchOptions { DataDirectory = Path.Combine(_dir, "data"), StageFile = path, Seed = 1 }, new MemoryLogSink());
        run.Start();
        var focus = new FocusPause();
        // One turn of the loop. The change is handed to the run first, and the frame is skipped
        // while paused, so the pass that loses the focus runs no frame.
        void Pass(bool focused)
        {
            switch (focus.Update(focused))
            {
                case FocusChange.Lost: run.FocusLost(); break;
                case FocusChange.Regained: run.FocusBack(); break;
            }
            if (!focus.Paused) run.Frame(HeadlessLoop.FrameSeconds);
        }
        for (int i = 0; i < 30; i++) Pass(focused: true);
        Assert.False(PauseMenu.instance!.IsOpen);

        // A single pass is enough: no frame runs in it, so the menu must be opened by FocusLost
        // itself.
        Pass(focused: false);
        Assert.True(PauseMenu.instance!.IsOpen);
        Assert.True(focus.Paused);
        for (int i = 0; i < 30; i++) Pass(focused: true);
        // back at the window: the menu waits for the player, the game with it
        Assert.True(PauseMenu.instance!.IsOpen);
        // The focus pause and the menu are separate: the first has ended and frames run again,
        // while the menu is still open.
        Assert.False(focus.Paused);
        run.Finish();
    }

    [Theory]
    // a window that never had the focus keeps running
    [InlineData("---", "NNN", "...")]
    [InlineData("+-", "NL", ".P")]
    [InlineData("+--+", "NLNR", ".PP.")]
    [InlineData("-+-+-", "NNLRL", "..P.P")]
    [InlineData("++", "NN", "..")]
    // focus: + focused, - not; changes: N none, L lost, R regained; paused: P paused, . running
    public void The_game_pauses_on_a_lost_focus_it_had_and_resumes_on_its_return(string focus, string changes, string paused)
    {
        // For "-+-+-" the first two states give N, as gaining the focus for the first time is not
        // a return. The third is a loss (L, paused), the fourth a return (R, running) and the
        // fifth a loss again.
        var tracker = new FocusPause();
        for (int i = 0; i < focus.Length; i++)
        {
            FocusChange change = tracker.Update(focus[i] == '+');
            Assert.Equal(changes[i], change switch { FocusChange.Lost => 'L', FocusChange.Regained => 'R', _ => 'N' });
            Assert.Equal(paused[i] == 'P', tracker.Paused);
        }
    }
}
