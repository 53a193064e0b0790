namespace Hushstep.Desktop.Tests;

public class FocusPauseTests
{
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
        var tracker = new FocusPause();
        for (int i = 0; i < focus.Length; i++)
        {
            FocusChange change = tracker.Update(focus[i] == '+');
            Assert.Equal(changes[i], change switch { FocusChange.Lost => 'L', FocusChange.Regained => 'R', _ => 'N' });
            Assert.Equal(paused[i] == 'P', tracker.Paused);
        }
    }
}
