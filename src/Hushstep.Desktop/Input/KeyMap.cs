using Hushstep.Game.Menus;
using Hushstep.Platform.Storage;
using Raylib_cs;

namespace Hushstep.Desktop.Input;

/// <summary>
/// The keys the player has set for each action (prefs.json, through <see cref="KeyBindings"/>) as the window's keys.
/// A kept name that is no key of the window reads as the action's default. Read again only when a name changes.
/// </summary>
public sealed class KeyMap
{
    private readonly string[] _names = new string[KeyBindings.Actions.Count];
    private readonly KeyboardKey[] _keys = new KeyboardKey[KeyBindings.Actions.Count];

    public KeyMap()
    {
        foreach (var action in KeyBindings.Actions) _keys[(int)action] = Parse(KeyBindings.Default(action)) ?? KeyboardKey.Null;
    }

    public KeyboardKey this[GameAction action] => _keys[(int)action];

    /// <summary>Takes the kept keys (call once a frame; nothing is parsed when nothing changed).</summary>
    public KeyMap Update(PreferencesStore prefs)
    {
        foreach (var action in KeyBindings.Actions)
        {
            string name = KeyBindings.Get(prefs, action);
            if (ReferenceEquals(name, _names[(int)action]) || name == _names[(int)action]) continue;
            _names[(int)action] = name;
            _keys[(int)action] = Parse(name) ?? Parse(KeyBindings.Default(action)) ?? KeyboardKey.Null;
        }
        return this;
    }

    public static KeyboardKey? Parse(string name) =>
        Enum.TryParse<KeyboardKey>(name, ignoreCase: false, out var key) && key != KeyboardKey.Null && Enum.IsDefined(key) && !char.IsDigit(name[0]) ? key : null;

    /// <summary>The name a key is kept by.</summary>
    public static string NameOf(KeyboardKey key) => key.ToString();
}
