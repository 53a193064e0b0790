namespace Hushstep.Game.Menus;

/// <summary>What a key or a gamepad button asks of the menu on top.</summary>
public enum MenuCommand
{
    Up,
    Down,
    Left,
    Right,
    /// <summary>Tab: the next item.</summary>
    Next,
    /// <summary>Shift+Tab: the item before.</summary>
    Previous,
    /// <summary>Enter, Space, the gamepad's south button.</summary>
    Choose,
    /// <summary>Esc, the gamepad's east button: the panel on top closes (with none open, the pause menu opens).</summary>
    Back,
}

/// <summary>
/// The menu commands of this frame, posted by the host (from the keys and the gamepad) or a test, and handed to the
/// menu on top by <see cref="MenuDriver"/> in the frame's step. A key being assigned in the key settings is asked
/// for here too: while <see cref="WantsKey"/> is true the host posts the next key pressed by its name instead.
/// </summary>
public static class MenuInput
{
    private static Queue<MenuCommand> Commands => RunState.Current.MenuCommands;
    private static string? _key { get => RunState.Current.PostedKey; set => RunState.Current.PostedKey = value; }

    /// <summary>The key settings wait for a key to assign.</summary>
    public static bool WantsKey { get => RunState.Current.WantsKey; set => RunState.Current.WantsKey = value; }

    public static void Post(MenuCommand command) => Commands.Enqueue(command);

    /// <summary>The name of the key pressed while <see cref="WantsKey"/> is true.</summary>
    public static void PostKey(string keyName) => _key = keyName;

    public static bool TryTake(out MenuCommand command) => Commands.TryDequeue(out command);

    public static string? TakeKey()
    {
        string? key = _key;
        _key = null;
        return key;
    }
}
