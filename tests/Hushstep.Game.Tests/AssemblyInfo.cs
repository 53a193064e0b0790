// Test classes run side by side: each run keeps the game's state on its own runtime, current in the test's own flow.

namespace Hushstep.Game.Tests;

/// <summary>
/// The classes that count what a frame allocates on the test's thread run alone, after the others: beside them the
/// count was seen to move (the process's shared array pool, trimmed by the collections other tests cause, is the
/// likely cause), though no game state is shared.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrameAllocationCollection
{
    public const string Name = "Frame allocation";
}
