using Hushstep.Platform.Objects;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Languages;

/// <summary>
/// Keeps a shown text in the current language: the text of its key, or what its maker writes (a label with a number
/// in it), made again whenever the language changes.
/// </summary>
public sealed class LocalText : Behaviour
{
    public Text? text;
    public string key = "";
    /// <summary>Writes the text instead of the key's plain text, for texts with something filled in.</summary>
    public Func<string>? make;
    private int _version = -1;

    /// <summary>Shows <paramref name="key"/>'s text in <paramref name="target"/> from now on, in every language.</summary>
    public static Text Bind(Text target, string key)
    {
        ArgumentNullException.ThrowIfNull(target);
        var local = On(target);
        local.key = key;
        local.make = null;
        local.Refresh();
        return target;
    }

    /// <summary>Shows what <paramref name="make"/> writes in <paramref name="target"/>, written again at each change of language.</summary>
    public static Text Bind(Text target, Func<string> make)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(make);
        var local = On(target);
        local.make = make;
        local.Refresh();
        return target;
    }

    private static LocalText On(Text target)
    {
        var local = target.GetComponent<LocalText>() ?? target.Object.AddComponent<LocalText>();
        local.text = target;
        return local;
    }

    protected override void OnEnable()
    {
        if (_version != Tr.Version) Refresh();
    }

    protected override void OnFrame()
    {
        if (_version != Tr.Version) Refresh();
    }

    public void Refresh()
    {
        _version = Tr.Version;
        if (text is null) return;
        text.Value = make is not null ? make() : Tr.Get(key);
    }
}
