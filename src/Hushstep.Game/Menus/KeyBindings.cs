using Hushstep.Platform.Storage;

namespace Hushstep.Game.Menus;

/// <summary>The actions a key can be set for in the key settings.</summary>
public enum GameAction
{
    WalkUp,
    WalkDown,
    WalkLeft,
    WalkRight,
    Run,
    Tap,
    Pause,
    Fullscreen,
    Screenshot,
}

/// <summary>
/// The key of each action, by the key's name ("W", "LeftShift", "F11": the desktop's names of its keys), kept in
/// prefs.json as "key.&lt;action&gt;"; an action never set has its default. One key does one action: setting an action
/// to a key another action has gives that action the key this one had. The arrow keys always walk and Esc always goes
/// back, whatever is set, so a player can never lock themselves out of the menus.
/// </summary>
public static class KeyBindings
{
    public static readonly IReadOnlyList<GameAction> Actions = Enum.GetValues<GameAction>();

    public static string Default(GameAction action) => action switch
    {
        GameAction.WalkUp => "W",
        GameAction.WalkDown => "S",
        GameAction.WalkLeft => "A",
        GameAction.WalkRight => "D",
        GameAction.Run => "LeftShift",
        GameAction.Tap => "Space",
        GameAction.Pause => "Escape",
        GameAction.Fullscreen => "F11",
        GameAction.Screenshot => "F12",
        _ => throw new ArgumentOutOfRangeException(nameof(action)),
    };

    public static string PrefKey(GameAction action) => "key." + char.ToLowerInvariant(action.ToString()[0]) + action.ToString()[1..];

    /// <summary>The text key of the action's name in the language tables.</summary>
    public static string TextKey(GameAction action) => "keys." + PrefKey(action)[4..];

    public static string Get(PreferencesStore prefs, GameAction action)
    {
        string kept = prefs.GetString(PrefKey(action));
        return kept.Length > 0 ? kept : Default(action);
    }

    /// <summary>Sets <paramref name="action"/> to <paramref name="key"/>; an action that had the key takes this one's old key.</summary>
    public static void Set(PreferencesStore prefs, GameAction action, string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        string old = Get(prefs, action);
        if (old == key) return;
        foreach (var other in Actions)
            if (other != action && Get(prefs, other) == key) prefs.SetString(PrefKey(other), old);
        prefs.SetString(PrefKey(action), key);
    }

    /// <summary>Every action back to its default key.</summary>
    public static void Reset(PreferencesStore prefs)
    {
        foreach (var action in Actions) prefs.DeleteKey(PrefKey(action));
    }

    /// <summary>A key's name as the settings show it: "LeftShift" reads "Left Shift".</summary>
    public static string Shown(string key)
    {
        var text = new System.Text.StringBuilder(key.Length + 4);
        for (int i = 0; i < key.Length; i++)
        {
            if (i > 0 && char.IsUpper(key[i]) && !char.IsUpper(key[i - 1])) text.Append(' ');
            text.Append(key[i]);
        }
        return text.ToString();
    }
}
