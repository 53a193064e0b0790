/*
 * Checks that static state such as the progress, menu input and language follows whichever run is
 * current, by changing it in one run and reading it in a second.
 */
using Hushstep.Game.GameFlow;
using Hushstep.Game.Languages;
using Hushstep.Game.Menus;

namespace Hushstep.Game.Tests;

/// <summary>Two runs of the game in one process share none of what the game keeps for a run.</summary>
public sealed class RunStateTests
{
    [Fact]
    public void A_new_run_starts_with_nothing_of_an_earlier_one_and_the_earlier_one_keeps_its_own()
    {
        using var first = GameRun.Start(firstScene: 1);
        var firstProgress = DataManager.instance;
        Assert.NotNull(firstProgress);
        // Left untaken on purpose: a queue shared between runs would hand this to the second.
        MenuInput.Post(MenuCommand.Back);
        Tr.Use(Language.Chinese);

        using var second = GameRun.Start(firstScene: 1);
        Assert.NotNull(DataManager.instance);
        Assert.NotSame(firstProgress, DataManager.instance);
        Assert.False(MenuInput.TryTake(out _));
        Assert.Equal(Language.English, Tr.Current);

        // Starting the second run made it current, so the first must be reselected before its
        // values can be read.
        first.Runtime.MakeCurrent();
        Assert.Same(firstProgress, DataManager.instance);
        Assert.True(MenuInput.TryTake(out var command));
        Assert.Equal(MenuCommand.Back, command);
        Assert.Equal(Language.Chinese, Tr.Current);
    }
}
