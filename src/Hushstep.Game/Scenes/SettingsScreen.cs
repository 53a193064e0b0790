/*
 * Builds two hidden pop-ups under one root and wires their controls to the objects that act on
 * them. Build makes the settings panel, fills fields of the GameManager and of a SettingsMenu, and
 * calls BuildKeys for the second panel, whose Open it needs for the last row's button. Both start
 * from Panel, which returns its root already inactive, so the behaviours added to that root
 * afterwards have their fields set before their creation call, which waits until the panel is
 * shown. Controls are also added to their panel's Menu, from the top row down.
 */
using System.Numerics;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Languages;
using Hushstep.Game.Menus;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Scenes;

/// <summary>
/// The settings panel and the key settings over it: rows of a label and its control, a close button at the top
/// right, and a hint that Esc closes. Both are menus the keys and the gamepad work.
/// </summary>
public static class SettingsScreen
{
    public static readonly Colour Ink = new(0.13f, 0.14f, 0.2f);
    public static readonly Colour Paper = new(0.98f, 0.97f, 0.94f);
    public static readonly Colour Accent = new(0.96f, 0.62f, 0.2f);
    public static readonly Colour Soft = new(0.86f, 0.86f, 0.88f);
    private static readonly Colour Dim = new(0f, 0f, 0f, 0.55f);

    public const float Width = 480f, Height = 800f;
    /// <summary>
    /// Offsets down from the top of the box: row n sits at -130 - 74n, so row 0 is at -130 and the
    /// last one used, row 7, at -648 in a box 800 high. A row added here must still clear the hint
    /// at the bottom.
    /// </summary>
    private const float FirstRow = -130f, RowStep = 74f;

    /// <summary>Builds the settings panel into the stage controller's fields (the panel's three parts and the two switches).</summary>
    public static void Build(Transform root, GameManager gm)
    {
        var (panel, off, box) = Panel(root, "SettingPanel", "settings.title", gm.SettingPanelOff, new Vector2(Width, Height));
        gm.settingPanel = panel;
        gm.settingOffPanel = off;
        gm.settingInPanel = box;
        var menu = panel.AddComponent<Menu>();
        menu.back = gm.SettingPanelOff;
        var settings = panel.AddComponent<SettingsMenu>();
        settings.manager = gm;
        var b = box.Transform;

        settings.music = Slider(b, "Music", "settings.music", 0, menu);
        settings.effects = Slider(b, "Effects", "settings.effects", 1, menu);
        // The sound and haptics switches belong to the stage controller, which gets a listener for
        // each; the fullscreen and shake switches are only handed to SettingsMenu, with no
        // listener attached here.
        gm.soundToggle = Switch(b, "Sound", "settings.sound", 2, menu);
        gm.soundToggle.AddListener(gm.SoundOnOff);
        gm.haptieToggle = Switch(b, "Haptics", "settings.haptics", 3, menu);
        gm.haptieToggle.AddListener(gm.HapticOnOff);
        settings.fullscreen = Switch(b, "Fullscreen", "settings.fullscreen", 4, menu);
        settings.cameraShake = Switch(b, "CameraShake", "settings.shake", 5, menu);

        Label(b, "LanguageLabel", "settings.language", 6);
        var language = Say.Button(b, "Language", Control(6, 200), Soft, "language.name", 28f, Ink);
        language.Object.AddComponent<ChoiceButton>().stepped = settings.StepLanguage;
        menu.Add(language);

        // Parented to the root beside the settings panel, not inside it, so hiding or scaling the
        // settings box leaves the key settings alone.
        var keys = BuildKeys(root);
        Label(b, "KeysLabel", "settings.keys", 7);
        var openKeys = Say.Button(b, "OpenKeys", Control(7, 200), Soft, "settings.keys.open", 26f, Ink);
        openKeys.AddListener(keys.Open);
        menu.Add(openKeys);

        var close = CloseButton(b, gm.SettingPanelOff);
        menu.Add(close);
        Say.Text(b, "Hint", UiPlacement.At(Anchors.BottomCenter, new Vector2(0, 30), new Vector2(440, 36)), "settings.hint", 22f, Accent);
    }

    /// <summary>The key settings: one row an action, then the reset and the way back.</summary>
    private static KeysMenu BuildKeys(Transform root)
    {
        // No close action is passed, because the KeysMenu that supplies it goes on the object this
        // call returns; the dim gets its button by hand once that exists.
        var (panel, off, box) = Panel(root, "KeysPanel", "keys.title", null, new Vector2(Width, Height + 60));
        var keys = panel.AddComponent<KeysMenu>();
        keys.root = panel;
        keys.box = box;
        off.AddComponent<Button>().AddListener(keys.Close);
        var menu = panel.AddComponent<Menu>();
        menu.back = keys.Close;
        menu.intercept = keys.Intercept;
        var b = box.Transform;
        const float step = 60f;
        for (int i = 0; i < KeyBindings.Actions.Count; i++)
        {
            var action = KeyBindings.Actions[i];
            float y = -120 - step * i;
            Say.Text(b, $"{action}Label", UiPlacement.At(Anchors.TopCenter, new Vector2(-110, y), new Vector2(220, 50)), KeyBindings.TextKey(action), 26f, Ink, TextAlignment.MiddleLeft);
            var button = UiBuilder.CreateButton(b, $"{action}Key", UiPlacement.At(Anchors.TopCenter, new Vector2(110, y), new Vector2(200, 50)), Soft, null, 26f, Ink);
            // Texts are added in the order of KeyBindings.Actions, so the index of a text, its
            // action and the row given to Choose are the same number. The default key is only the
            // text at building time.
            keys.keyTexts.Add(UiBuilder.CreateText(button.Transform, "Label", UiPlacement.Fill, KeyBindings.Shown(KeyBindings.Default(action)), 26f, Ink));
            // A copy for each pass: the lambda would otherwise capture the loop variable itself,
            // and every button would choose the row after the last.
            int row = i;
            button.AddListener(() => keys.Choose(row));
            menu.Add(button);
        }
        // Ten units more than one row step below the last action: with eight actions, the last row
        // is at -540 and these buttons at -610. The box height is fixed, so it does not grow with
        // the number of actions.
        float below = -120 - step * KeyBindings.Actions.Count - 10;
        var reset = Say.Button(b, "ResetKeys", UiPlacement.At(Anchors.TopCenter, new Vector2(-110, below), new Vector2(200, 60)), Soft, "keys.reset", 24f, Ink);
        reset.AddListener(keys.ResetKeys);
        menu.Add(reset);
        var back = Say.Button(b, "KeysBack", UiPlacement.At(Anchors.TopCenter, new Vector2(110, below), new Vector2(200, 60)), Accent, "keys.back", 26f, Ink);
        back.AddListener(keys.Close);
        menu.Add(back);
        Say.Text(b, "Hint", UiPlacement.At(Anchors.BottomCenter, new Vector2(0, 30), new Vector2(440, 36)), "keys.hint", 20f, Accent);
        return keys;
    }

    /// <summary>A pop-up: an inactive root, a full-screen dim whose tap closes it, and the box that scales.</summary>
    public static (SceneObject Root, SceneObject Off, SceneObject In) Panel(Transform parent, string name, string heading, Action? close, Vector2 size)
    {
        var root = UiBuilder.CreateRect(parent, name, UiPlacement.Fill).Object;
        var off = UiBuilder.CreatePanel(root.Transform, name + "Off", Dim);
        if (close is not null) off.Object.AddComponent<Button>().AddListener(close);
        var box = UiBuilder.CreateImage(root.Transform, name + "In", UiPlacement.At(Anchors.Center, Vector2.Zero, size), Paper, ImageShape.RoundedRectangle);
        Say.Text(box.Transform, "Heading", UiPlacement.At(Anchors.TopCenter, new Vector2(0, -45), new Vector2(size.X - 120, 60)), heading, 34f, Ink);
        // Hidden only after its own children are built; callers go on filling it while it is
        // inactive.
        root.SetActive(false);
        return (root, off.Object, box.Object);
    }

    /// <summary>The round × at the box's top right.</summary>
    public static Button CloseButton(Transform box, Action close)
    {
        var button = Say.Button(box, "Close", UiPlacement.At(Anchors.TopRight, new Vector2(-45, -45), new Vector2(60, 60)), Soft, "panel.close", 34f, Ink, ImageShape.Circle);
        button.AddListener(close);
        return button;
    }

    /// <summary>
    /// Spans 10 to 210 across from the box's centre line when 200 wide, starting where Label's
    /// column (-210 to 10) ends.
    /// </summary>
    private static UiPlacement Control(int row, float width) => UiPlacement.At(Anchors.TopCenter, new Vector2(110, FirstRow - RowStep * row), new Vector2(width, 56));

    private static void Label(Transform box, string name, string key, int row) =>
        Say.Text(box, name, UiPlacement.At(Anchors.TopCenter, new Vector2(-100, FirstRow - RowStep * row), new Vector2(220, 56)), key, 28f, Ink, TextAlignment.MiddleLeft);

    private static LevelSlider Slider(Transform box, string name, string key, int row, Menu menu)
    {
        Label(box, name + "Label", key, row);
        var slider = LevelSlider.Create(box, name + "Slider", UiPlacement.At(Anchors.TopCenter, new Vector2(110, FirstRow - RowStep * row), new Vector2(200, 22)), Soft, Accent, Ink);
        menu.Add(slider.Object);
        return slider;
    }

    /// <summary>
    /// Built switched on whatever the player's setting is, so the real state has to be put in
    /// afterwards.
    /// </summary>
    private static Toggle Switch(Transform box, string name, string key, int row, Menu menu)
    {
        Label(box, name + "Label", key, row);
        var toggle = UiBuilder.CreateToggle(box, name + "Toggle", UiPlacement.At(Anchors.TopCenter, new Vector2(175, FirstRow - RowStep * row), new Vector2(64, 56)), true, new Colour(0.8f, 0.8f, 0.82f), Accent);
        menu.Add(toggle);
        return toggle;
    }
}
