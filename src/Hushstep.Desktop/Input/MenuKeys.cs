using Hushstep.Game.Menus;
using Raylib_cs;

namespace Hushstep.Desktop.Input;

/// <summary>
/// The keys and the gamepad as menu commands: with a menu open, the arrows, the d-pad and the left stick move the
/// focus, Tab and Shift+Tab go through it, Enter, Space and the south button choose, Esc and the east button go
/// back. Esc (or the pause key) with no menu open goes back too, which opens the pause menu. While the key settings
/// wait for a key, the next key pressed is handed over by its name instead (the east button reads as Esc).
/// </summary>
public sealed class MenuKeys
{
    /// <summary>A stick tilted this far moves the focus once; it must come back inside before it moves it again.</summary>
    public const float StickMove = 0.6f;
    private bool _stickHeld;

    /// <param name="pressed">The keys pressed since the last frame.</param>
    /// <param name="down">The keys held now.</param>
    /// <param name="pad">The gamepad's buttons pressed since the last frame, or null without a gamepad.</param>
    /// <param name="stick">The left stick's tilt, x right and y up.</param>
    public void Post(IReadOnlySet<KeyboardKey> pressed, Func<KeyboardKey, bool> down, Func<GamepadButton, bool>? pad, System.Numerics.Vector2 stick, KeyMap keys)
    {
        if (MenuInput.WantsKey)
        {
            foreach (var key in pressed)
            {
                MenuInput.PostKey(KeyMap.NameOf(key));
                return;
            }
            if (pad?.Invoke(GamepadButton.RightFaceRight) == true) MenuInput.PostKey("Escape");
            return;
        }
        bool alt = down(KeyboardKey.LeftAlt) || down(KeyboardKey.RightAlt);
        bool pauseKey = pressed.Contains(keys[GameAction.Pause]);
        if (Menu.Top is null)
        {
            if (pressed.Contains(KeyboardKey.Escape) || pauseKey || pad?.Invoke(GamepadButton.MiddleRight) == true) MenuInput.Post(MenuCommand.Back);
            _stickHeld = stick.Length() > StickMove;
            return;
        }
        bool shift = down(KeyboardKey.LeftShift) || down(KeyboardKey.RightShift);
        if (pressed.Contains(KeyboardKey.Up) || pad?.Invoke(GamepadButton.LeftFaceUp) == true) MenuInput.Post(MenuCommand.Up);
        if (pressed.Contains(KeyboardKey.Down) || pad?.Invoke(GamepadButton.LeftFaceDown) == true) MenuInput.Post(MenuCommand.Down);
        if (pressed.Contains(KeyboardKey.Left) || pad?.Invoke(GamepadButton.LeftFaceLeft) == true) MenuInput.Post(MenuCommand.Left);
        if (pressed.Contains(KeyboardKey.Right) || pad?.Invoke(GamepadButton.LeftFaceRight) == true) MenuInput.Post(MenuCommand.Right);
        if (pressed.Contains(KeyboardKey.Tab)) MenuInput.Post(shift ? MenuCommand.Previous : MenuCommand.Next);
        if (pressed.Contains(KeyboardKey.Space) || (pressed.Contains(KeyboardKey.Enter) && !alt) || pressed.Contains(KeyboardKey.KpEnter)
            || pad?.Invoke(GamepadButton.RightFaceDown) == true)
            MenuInput.Post(MenuCommand.Choose);
        if (pressed.Contains(KeyboardKey.Escape) || pauseKey || pad?.Invoke(GamepadButton.RightFaceRight) == true || pad?.Invoke(GamepadButton.MiddleRight) == true)
            MenuInput.Post(MenuCommand.Back);
        StickMoves(stick);
    }

    /// <summary>One move a push of the stick, along its stronger axis.</summary>
    private void StickMoves(System.Numerics.Vector2 stick)
    {
        if (stick.Length() <= StickMove)
        {
            _stickHeld = false;
            return;
        }
        if (_stickHeld) return;
        _stickHeld = true;
        if (MathF.Abs(stick.Y) >= MathF.Abs(stick.X)) MenuInput.Post(stick.Y > 0 ? MenuCommand.Up : MenuCommand.Down);
        else MenuInput.Post(stick.X > 0 ? MenuCommand.Right : MenuCommand.Left);
    }
}
