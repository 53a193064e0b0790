// Test classes run side by side: each run keeps the game's state on its own runtime, and the executable's
// headless runs are processes of their own.

namespace Hushstep.Desktop.Tests;

/// <summary>
/// The classes that open a window run alone, one after another, after the others: the window library keeps one
/// window a process, keys sent with xdotool go to whichever window has the focus, and the loaded-window test makes
/// the machine busy on purpose.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
