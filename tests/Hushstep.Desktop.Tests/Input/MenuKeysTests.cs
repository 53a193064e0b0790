/*
 * Covers the way from a key or gamepad button to the game, both through the bindings kept in the
 * preferences and through the menus' command queue. The first tests write bindings with
 * KeyBindings, load them into a KeyMap and read the joystick's input from it. The others post a
 * frame's keys through MenuKeys while a Menu is open and collect what arrives in MenuInput. That
 * queue and the awaited key belong to the current run, and for that reason the class holds a
 * HeadlessHost.
 */
using System.Numerics;
using Hushstep.Desktop.Input;
using Hushstep.Game.Menus;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Storage;
using Raylib_cs;

namespace Hushstep.Desktop.Tests.Input;

/// <summary>The keys the player set, as the window reads them: they steer the joystick, and the menus' keys and buttons.</summary>
public sealed class MenuKeysTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hushstep-keys-").FullName;
    // the menu commands and the awaited key are a run's: each test posts into a run of its own
    private readonly HeadlessHost _run = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Opens the store anew on each call, so a binding set through one call is seen by the next
    /// only if it reached the file.
    /// </summary>
    private PreferencesStore Prefs() => StoreSet.Open(_dir, new MemoryLogSink()).Prefs;

    /// <summary>
    /// Reads the sticks as if just these keys were down, with the gamepad's stick at rest.
    /// </summary>
    private static StickInput Sticks(KeyMap keys, params KeyboardKey[] held) =>
        DevicePointer.ReadSticks(keys, k => held.Contains(k), k => held.Contains(k), null, Vector2.Zero);

    [Fact]
    public void A_remapped_key_drives_the_joystick_the_old_one_no_longer_does_and_the_arrows_always_walk()
    {
        KeyBindings.Set(Prefs(), GameAction.WalkUp, "I");
        KeyBindings.Set(Prefs(), GameAction.Run, "RightControl");
        // read back from the file, as the next start would
        var keys = new KeyMap().Update(Prefs());
        Assert.Equal(new Vector2(0, 1), Sticks(keys, KeyboardKey.I).Keys);
        Assert.Equal(Vector2.Zero, Sticks(keys, KeyboardKey.W).Keys);
        Assert.Equal(new Vector2(0, 1), Sticks(keys, KeyboardKey.Up).Keys);
        Assert.True(Sticks(keys, KeyboardKey.I, KeyboardKey.RightControl).Shift);
        Assert.False(Sticks(keys, KeyboardKey.I, KeyboardKey.LeftShift).Shift);

        // the drag the joystick gets: up, a walk's length, then a run's
        var drag = new StickDrag { Bound = 100f };
        // With a bound of 100, walking drags 0.6 of it and running 1.5 times it.
        Assert.Equal(60f, drag.Drag(Sticks(keys, KeyboardKey.I)).Y, 3);
        Assert.Equal(150f, drag.Drag(Sticks(keys, KeyboardKey.I, KeyboardKey.RightControl)).Y, 3);

        KeyBindings.Reset(Prefs());
        // The same map is updated again, so the reset must replace the names it already holds.
        keys.Update(Prefs());
        Assert.Equal(new Vector2(0, 1), Sticks(keys, KeyboardKey.W).Keys);
        Assert.Equal(Vector2.Zero, Sticks(keys, KeyboardKey.I).Keys);
    }

    [Fact]
    public void A_kept_name_that_is_no_key_reads_as_the_default()
    {
        var prefs = Prefs();
        prefs.SetString(KeyBindings.PrefKey(GameAction.Tap), "NoSuchKey");
        // Digits are tried too, because .NET's enum parsing accepts a number as a value; it must
        // still fall back to F12.
        prefs.SetString(KeyBindings.PrefKey(GameAction.Screenshot), "123");
        var keys = new KeyMap().Update(prefs);
        Assert.Equal(KeyboardKey.Space, keys[GameAction.Tap]);
        Assert.Equal(KeyboardKey.F12, keys[GameAction.Screenshot]);
    }

    /// <summary>
    /// Each row gives the keys down, the gamepad button and the commands expected, in order. An
    /// empty list means that nothing may be posted.
    /// </summary>
    public static TheoryData<KeyboardKey[], GamepadButton?, MenuCommand[]> WithAMenuOpen() => new()
    {
        { [KeyboardKey.Up], null, [MenuCommand.Up] },
        { [KeyboardKey.Down], null, [MenuCommand.Down] },
        { [KeyboardKey.Left], null, [MenuCommand.Left] },
        { [KeyboardKey.Right], null, [MenuCommand.Right] },
        { [KeyboardKey.Tab], null, [MenuCommand.Next] },
        { [KeyboardKey.Tab, KeyboardKey.LeftShift], null, [MenuCommand.Previous] },
        { [KeyboardKey.Enter], null, [MenuCommand.Choose] },
        { [KeyboardKey.Space], null, [MenuCommand.Choose] },
        { [KeyboardKey.Escape], null, [MenuCommand.Back] },
        { [KeyboardKey.Enter, KeyboardKey.LeftAlt], null, [] }, // the fullscreen switch's
        { [], GamepadButton.LeftFaceUp, [MenuCommand.Up] },
        { [], GamepadButton.LeftFaceRight, [MenuCommand.Right] },
        { [], GamepadButton.RightFaceDown, [MenuCommand.Choose] },
        { [], GamepadButton.RightFaceRight, [MenuCommand.Back] },
    };

    [Theory]
    [MemberData(nameof(WithAMenuOpen))]
    public void Keys_and_gamepad_buttons_become_the_menus_commands(KeyboardKey[] keys, GamepadButton? button, MenuCommand[] expected)
    {
        var posted = PostWithMenu(keys, button, Vector2.Zero);
        Assert.Equal(expected, posted);
    }

    [Fact]
    public void The_stick_moves_the_focus_once_a_push()
    {
        var menuKeys = new MenuKeys();
        var commands = new List<MenuCommand>();
        // One MenuKeys serves all four frames, because it remembers the push. 0.9 gives Up, 1.0 is
        // the same push and gives nothing, 0.2 lets the stick go, and -0.8 sideways counts as a
        // new push, Left.
        foreach (var tilt in new[] { new Vector2(0, 0.9f), new Vector2(0, 1f), new Vector2(0, 0.2f), new Vector2(-0.8f, 0.1f) })
            commands.AddRange(PostWithMenu([], null, tilt, menuKeys));
        Assert.Equal([MenuCommand.Up, MenuCommand.Left], commands);
    }

    [Fact]
    public void While_a_key_is_awaited_the_key_pressed_is_handed_over_by_its_name_and_no_command_is_posted()
    {
        // Set once and still in force for the second key: Kp7 is handed over without asking again.
        MenuInput.WantsKey = true;
        var posted = PostWithMenu([KeyboardKey.Escape], null, Vector2.Zero);
        Assert.Empty(posted);
        Assert.Equal("Escape", MenuInput.TakeKey());
        PostWithMenu([KeyboardKey.Kp7], null, Vector2.Zero);
        Assert.Equal("Kp7", MenuInput.TakeKey());
    }

    /// <summary>Posts one frame's keys with a menu on top and returns the commands it made.</summary>
    private List<MenuCommand> PostWithMenu(KeyboardKey[] keys, GamepadButton? button, Vector2 stick, MenuKeys? menuKeys = null)
    {
        Menu? open = null;
        // The commands are posted with a menu open, so one is built in the run's scene for this
        // frame.
        _run.Build(() => open = new Platform.Objects.SceneObject(_run.Runtime, "menu").AddComponent<Menu>());
        try
        {
            (menuKeys ?? new MenuKeys()).Post(keys.ToHashSet(), k => keys.Contains(k), b => b == button, stick, new KeyMap());
            // Empties the queue, so that no command is left over for the next call in the same
            // test.
            var posted = new List<MenuCommand>();
            while (MenuInput.TryTake(out var c)) posted.Add(c);
            return posted;
        }
        finally
        {
            // The menu is left even when posting throws; otherwise menus would pile up over the
            // repeated calls of the stick test.
            open!.Leave();
        }
    }
}
