using Hushstep.Platform.Maths;
using Hushstep.Platform.Tweens;

namespace Hushstep.Platform.Tests.Tweens;

/// <summary>Frame times summed in floats fall a hair short of whole seconds: a tween still ends on the frame that reaches its end.</summary>
public class FrameSumTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Three_seconds_of_sixtieths_end_a_three_second_tween_on_frame_180(bool inSequence)
    {
        var host = TweenFixture.Host(step: 1.0 / 60.0);
        var box = new Box { Colour = Colour.White.WithAlpha(0f) };
        int done = 0;
        if (inSequence)
        {
            Tween.Sequence()
                .Append(Tween.ToAlpha(box, () => box.Colour, c => box.Colour = c, 1f, 1f))
                .Append(Tween.ToAlpha(box, () => box.Colour, c => box.Colour = c, 0f, 1f).SetDelay(1f).OnComplete(() => done++));
        }
        else
        {
            box.To(1f, 3f).OnComplete(() => done++);
        }
        host.Step(179);
        Assert.Equal(0, done);
        host.Step();
        Assert.Equal(1, done);
    }
}
