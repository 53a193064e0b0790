using System.Numerics;
using Hushstep.Desktop.Input;
using Hushstep.Platform.Input;

namespace Hushstep.Desktop.Tests.Input;

public class QueuedPointerTests
{
    /// <summary>
    /// Drawn frames add samples (p: pressed, u: up, the digit a position), '|' marks a logic frame, which reads once;
    /// the reads must show every press and release in order, each in a logic frame of its own.
    /// </summary>
    [Theory]
    // 144 Hz: a tap read in two drawn frames between two logic frames is a press, then a release
    [InlineData("p1u1|u1|", "p1 u1")]
    [InlineData("u0p1p2|p3|u3|", "p1 p3 u3")]
    // a fast tap, press and release twice before one logic frame: two taps over four logic frames
    [InlineData("p1u1p2u2||||", "p1 u1 p2 u2")]
    // a drag: moves read between logic frames reach the next one at their latest position
    [InlineData("p1|p2p3p4|p5|u5|", "p1 p4 p5 u5")]
    // a slow display: nothing new added, the pointer stays as last seen
    [InlineData("p1|||u2|", "p1 p1 p1 u2")]
    public void Each_logic_frame_takes_what_was_read_since_up_to_the_next_press_or_release(string drawn, string expected)
    {
        var queue = new QueuedPointer();
        var reads = new List<string>();
        for (int i = 0; i < drawn.Length; i++)
        {
            if (drawn[i] == '|')
            {
                var s = queue.Read(0);
                reads.Add($"{(s.Pressed ? 'p' : 'u')}{s.TopLeftPosition.X}");
                continue;
            }
            queue.Add(new PointerSample(drawn[i] == 'p', new Vector2(drawn[i + 1] - '0', 0)));
            i++;
        }
        Assert.Equal(expected, string.Join(' ', reads));
    }
}
