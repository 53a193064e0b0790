using System.Numerics;
using Hushstep.Game.GameFlow;
using Hushstep.Game.StageObjects.Bush;
using Hushstep.Game.Tests.Guards;

namespace Hushstep.Game.Tests.StageObjects.Hole;

/// <summary>A hole in a bush: dropping in switches the body off, which gives the bush no leave.</summary>
public class HoleFromBushTests
{
    [Fact]
    public void Dropping_into_a_hole_from_inside_a_bush_leaves_the_bush_behind()
    {
        using var run = StageRun.Start(StageRun.Open("""
            { "id": "leaves", "kind": "bush", "at": [2, 0], "size": 2 },
            { "id": "a", "kind": "hole", "at": [3, 0], "pair": "b" },
            { "id": "b", "kind": "hole", "at": [-3, 3], "pair": "a" }
            """));
        var bush = run.Host.Runtime.FindFirst<BushObj>()!;
        run.HoldPlayer(new Vector3(2, 0, 0));
        run.PhysicsSteps(2);
        Assert.True(run.Player.isHide && bush.HoldsPlayer);

        run.Place(new Vector3(3, 0, 0)); // still inside the bush, onto the hole
        run.PhysicsSteps(1);
        Assert.False(run.Player.isHide);
        Assert.False(bush.HoldsPlayer);
        run.Host.StepSeconds(1.0);
        // the tint fades away and the player's colour comes back, as after walking out
        Assert.True(GameManager.instace!.bushFocus!.Color.A < 0.01f);
        Assert.Equal(bush.ori_color, run.Player._meshRenderer!.Material.Color);
    }
}
