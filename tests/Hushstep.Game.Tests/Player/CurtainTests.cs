using Hushstep.Game.GameFlow;
using Hushstep.Game.Tests.Guards;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Tests.Player;

/// <summary>The curtain is one image: a new fade on it replaces the one under way instead of fighting it.</summary>
public class CurtainTests
{
    [Theory]
    [InlineData(0.1)]
    [InlineData(0.5)]
    public void A_catch_while_the_stage_still_opens_closes_the_curtain_to_black_without_the_opening_fade_pulling_back(double after)
    {
        using var run = StageRun.Start(StageRun.Open(""), StageRun.Open(""));
        var cover = GameManager.instace!.startPanel!.GetComponent<Image>()!;
        run.Host.StepSeconds(after); // the cover is still fading out from the stage's opening
        run.Player.GotCatch(null);
        run.Host.Step();
        // the black fade starts from clear, not from wherever the opening fade had got to
        Assert.True(cover.Color.A < 0.05f, $"the curtain starts at {cover.Color.A}");
        float last = cover.Color.A;
        for (int i = 0; i < 86; i++) // just short of the 1.5 s after which the stage reloads
        {
            run.Host.Step();
            Assert.True(cover.Color.A >= last - 1e-6f, $"the curtain opened again at frame {i}: {last} then {cover.Color.A}");
            last = cover.Color.A;
        }
        Assert.True(last > 0.9f, $"the curtain is only at {last} as the stage reloads");
    }

    [Fact]
    public void A_goal_reached_while_the_stage_still_opens_fades_to_white_from_clear()
    {
        string stage = StageRun.Open("""{ "id": "goal", "kind": "goal", "at": [0, 1] }""");
        using var run = StageRun.Start(stage, stage);
        var cover = GameManager.instace!.startPanel!.GetComponent<Image>()!;
        Assert.True(cover.Color.R < 0.5f && cover.Color.A > 0.5f); // the opening cover is black after a first start, still fading
        run.HoldPlayer(new System.Numerics.Vector3(0, 0, 1));
        Assert.True(run.Host.StepUntil(() => cover.Color.R > 0.99f, 120), "the white curtain never came");
        run.Host.Step();
        Assert.True(cover.Color.A < 0.1f, $"the white curtain starts at {cover.Color.A}");
    }
}
