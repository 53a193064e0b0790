using Hushstep.Game.Audio;
using Hushstep.Game.Languages;
using Hushstep.Game.Menus;
using Hushstep.Platform.Objects;
using Hushstep.Platform.UI;

namespace Hushstep.Game.GameFlow;

/// <summary>
/// The key settings: a row a action with its key. Choosing a row waits for the next key pressed and gives it to the
/// action (Esc, or choosing the row again, leaves it as it was); the reset puts every key back to its default.
/// </summary>
public sealed class KeysMenu : Behaviour
{
    public SceneObject? root, box;
    public readonly List<Text> keyTexts = new();
    private int _waiting = -1;

    /// <summary>The row waiting for a key, or -1.</summary>
    public int Waiting => _waiting;

    public void Open()
    {
        if (root is null || box is null) return;
        SoundManager.instance?.Play(SoundId.UiClick);
        PopPanel.Open(root, box);
        Show();
    }

    public void Close()
    {
        if (root is null || box is null) return;
        Stop();
        SoundManager.instance?.Play(SoundId.UiClick);
        PopPanel.Close(root, box);
    }

    /// <summary>Row <paramref name="row"/> waits for its key (chosen again, it stops waiting).</summary>
    public void Choose(int row)
    {
        SoundManager.instance?.Play(SoundId.UiClick);
        if (_waiting == row)
        {
            Stop();
            return;
        }
        _waiting = row;
        MenuInput.WantsKey = true;
        MenuInput.TakeKey();
        Show();
    }

    public void ResetKeys()
    {
        Stop();
        KeyBindings.Reset(Runtime.Stores.Prefs);
        SoundManager.instance?.Play(SoundId.UiClick);
        Show();
    }

    /// <summary>While a row waits, going back stops the wait instead of closing the panel.</summary>
    public bool Intercept(MenuCommand command)
    {
        if (_waiting < 0 || command != MenuCommand.Back) return false;
        Stop();
        return true;
    }

    protected override void OnFrame()
    {
        if (_waiting < 0) return;
        string? key = MenuInput.TakeKey();
        if (key is null) return;
        if (key != "Escape") KeyBindings.Set(Runtime.Stores.Prefs, KeyBindings.Actions[_waiting], key);
        Stop();
    }

    protected override void OnDisable() => Stop();

    private void Stop()
    {
        _waiting = -1;
        MenuInput.WantsKey = false;
        Show();
    }

    private void Show()
    {
        if (!Runtime.HasStores) return;
        for (int i = 0; i < keyTexts.Count && i < KeyBindings.Actions.Count; i++)
        {
            int row = i;
            LocalText.Bind(keyTexts[i], () => _waiting == row ? Tr.Get("keys.press") : KeyBindings.Shown(KeyBindings.Get(Runtime.Stores.Prefs, KeyBindings.Actions[row])));
        }
    }
}
