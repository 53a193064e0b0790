using Hushstep.Game.StageFiles;
using System.Numerics;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Player;
using Hushstep.Game.StageObjects.Hole;
using Hushstep.Game.StageObjects.Bush;
using Hushstep.Platform;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Scenes;

/// <summary>
/// The stage controller and its screen: the start screen (title, pulsing prompt, stage label, corner buttons),
/// the overlays, the settings and offer panels and the full-screen cover that catches the first tap.
/// </summary>
public static class StageScreen
{
    public sealed record Parts(GameManager Manager, Canvas Canvas);

    private static readonly Colour Ink = new(0.13f, 0.14f, 0.2f);
    private static readonly Colour Paper = new(0.98f, 0.97f, 0.94f);
    private static readonly Colour Accent = new(0.96f, 0.62f, 0.2f);
    private static readonly Colour Dim = new(0f, 0f, 0f, 0.55f);

    /// <summary>The tutorial panels by number; a stage file's "tutorial" names one of them.</summary>
    public static readonly IReadOnlyList<string> TutorialTexts =
    [
        "Drag to walk.\nA short drag is quiet.",
        "Drag far to run.\nGuards hear running!",
        "Stay out of the\nguards' view cones.",
        "Hide in bushes.\nHoles take you across.",
    ];

    public static Parts Build(Runtime runtime, StageFile stage, Material tile, Material floorBase, PlayerMove player)
    {
        _ = runtime;
        var gmObject = new SceneObject("GameManager");
        var gm = gmObject.AddComponent<GameManager>();
        gm.tile_material = tile;
        gm.base_mateiral = floorBase;
        gm.color_set = StageScene.Presets.Select(p => new GameManager.colorset { _colorpreset = new[] { p.Tile, p.Base } }).ToArray();
        gm.lightColorset = StageScene.Presets.Select(p => p.Light).ToArray();

        var canvas = UiBuilder.CreateCanvas("Canvas");
        var root = canvas.Transform;
        // the walking dim lies under everything else on the screen
        JoystickBuilder.BuildFocusPanel(root, player);

        // overlays driven by the stage objects, hidden at the start
        gm.dangerFocus = UiBuilder.CreatePanel(root, "DangerFocus", new Colour(0.8f, 0.05f, 0.05f, 0.25f));
        // the bush tint is clear at rest: a bush fades it in
        gm.bushFocus = UiBuilder.CreatePanel(root, "BushFocus", new Colour(0.02f, 0.16f, 0.05f, 0f));
        gm.HoleFocus = HoleBuilder.BuildFocus(root);
        foreach (var overlay in new[] { gm.dangerFocus, gm.bushFocus, gm.HoleFocus }) overlay.RaycastTarget = false;
        gm.bushImage = BushLeaves(root);

        // the start screen
        var title = UiBuilder.CreateImage(root, "Title", UiPlacement.At(Anchors.TopCenter, new Vector2(0, -250), new Vector2(440, 150)), Paper, ImageShape.RoundedRectangle);
        title.RaycastTarget = false;
        Follow(UiBuilder.CreateText(title.Transform, "TitleText", UiPlacement.Stretch(0, 36, 0, 0), "HUSHSTEP", 76f, Ink));
        Follow(UiBuilder.CreateText(title.Transform, "Tagline", UiPlacement.At(Anchors.BottomCenter, new Vector2(0, 30), new Vector2(400, 40)), "cross unseen", 26f, Accent));
        gm.title = title.GetComponent<UiRect>();

        var prompt = UiBuilder.CreateImage(root, "TapToStart", UiPlacement.At(Anchors.BottomCenter, new Vector2(0, 220), new Vector2(380, 84)), Accent, ImageShape.RoundedRectangle);
        prompt.RaycastTarget = false;
        Follow(UiBuilder.CreateText(prompt.Transform, "PromptText", UiPlacement.Fill, "Tap to start", 38f, Ink));
        gm.taptostart = prompt.GetComponent<UiRect>();

        gm.stageTxt = UiBuilder.CreateText(root, "StageText", UiPlacement.At(Anchors.TopCenter, new Vector2(0, -70), new Vector2(360, 80)), GameManager.StageLabel(0), 50f, Paper);

        var settings = UiBuilder.CreateButton(root, "SettingButton", UiPlacement.At(Anchors.TopLeft, new Vector2(85, -70), new Vector2(130, 70)), Paper, "Settings", 24f, Ink);
        settings.AddListener(gm.SettingPanelOn);
        gm.settingbutton = settings.Object;
        var skip = UiBuilder.CreateButton(root, "RVButton", UiPlacement.At(Anchors.TopRight, new Vector2(-85, -70), new Vector2(130, 70)), Accent, "Skip", 28f, Ink);
        skip.AddListener(gm.RVPanelOn);
        gm.rvbutton = skip.Object;

        // the joystick shows over the play screen, under the panels and the cover
        JoystickBuilder.BuildJoystick(root, player);

        // settings panel
        var (settingPanel, settingOff, settingIn) = Panel(root, "SettingPanel", "Settings", gm.SettingPanelOff);
        gm.settingPanel = settingPanel;
        gm.settingOffPanel = settingOff;
        gm.settingInPanel = settingIn;
        gm.soundToggle = SwitchRow(settingIn.Transform, "Sound", 30, true);
        gm.soundToggle.AddListener(gm.SoundOnOff);
        gm.haptieToggle = SwitchRow(settingIn.Transform, "Haptics", -60, true);
        gm.haptieToggle.AddListener(gm.HapticOnOff);

        // rewarded-video offer panel
        var (rvPanel, rvOff, rvIn) = Panel(root, "RVPanel", "Skip this stage?", gm.RVPanelOff);
        gm.rvPanel = rvPanel;
        gm.rvOffPanel = rvOff;
        gm.rvInPanel = rvIn;
        UiBuilder.CreateText(rvIn.Transform, "Offer", UiPlacement.At(Anchors.Center, new Vector2(0, 10), new Vector2(340, 80)), "Watch a video to skip", 28f, Ink);
        var accept = UiBuilder.CreateButton(rvIn.Transform, "Accept", UiPlacement.At(Anchors.BottomCenter, new Vector2(0, 60), new Vector2(220, 70)), Accent, "Watch", 30f, Ink);
        accept.AddListener(gm.RVButtonON);

        // the cover: the curtain of every scene change, and the catcher of the first tap
        var cover = UiBuilder.CreatePanel(root, "StartPanel", Colour.Black);
        cover.PointerDown += gm.StartpanelOffSeq;
        gm.startPanel = cover.Object;
        // over the cover, so its tap opens the store page rather than starting the stage
        MonetizationBuilder.BuildCrossPromotion(root);

        if (stage.TutorialIndex >= 0) gmObject.AddComponent<TutoManager>().tuto_index = stage.TutorialIndex;
        gm.tutopanel = TutorialPanels(root, gm);
        return new Parts(gm, canvas);
    }

    private static void Follow(Text text) => text.Object.AddComponent<AlphaFollower>();

    /// <summary>
    /// The leaves a bush slides in from the screen's edges: the left and right ones across, the bottom one up. Each
    /// rests out of sight, where leaving a bush sends it, and shows a band of leaves 50 to 100 pixels deep when in.
    /// </summary>
    private static UiRect[] BushLeaves(Transform root) => new[]
    {
        LeafClump(root, "LeafLeft", Anchors.MiddleLeft, new Vector2(BushObj.LeafOut[0], 0), new Vector2(600, 1100), inward: Vector2.UnitX),
        LeafClump(root, "LeafRight", Anchors.MiddleRight, new Vector2(BushObj.LeafOut[1], 0), new Vector2(600, 1100), inward: -Vector2.UnitX),
        LeafClump(root, "LeafBottom", Anchors.BottomCenter, new Vector2(0, BushObj.LeafOut[2]), new Vector2(760, 400), inward: Vector2.UnitY),
    };

    /// <summary>A clump of overlapping round leaves in three greens along the clump's inward edge.</summary>
    private static UiRect LeafClump(Transform parent, string name, Vector2 anchor, Vector2 at, Vector2 size, Vector2 inward)
    {
        var clump = UiBuilder.CreateRect(parent, name, UiPlacement.At(anchor, at, size));
        Colour[] greens = { new(0.12f, 0.36f, 0.14f, 0.96f), new(0.2f, 0.5f, 0.2f, 0.96f), new(0.32f, 0.62f, 0.26f, 0.96f) };
        float[] diameters = { 230f, 180f, 260f, 200f, 160f };
        var across = new Vector2(MathF.Abs(inward.X), MathF.Abs(inward.Y));
        var along = new Vector2(across.Y, across.X);
        float length = Vector2.Dot(size, along);
        float depth = Vector2.Dot(size, across);
        // a solid backing, then a row of leaves along its inward edge, poking out past it by turns more and less
        UiBuilder.CreateImage(clump.Transform, "Back", UiPlacement.Fill, greens[0], ImageShape.RoundedRectangle).RaycastTarget = false;
        int i = 0;
        for (float s = -length / 2f; s <= length / 2f; s += 95f, i++)
        {
            float d = diameters[i % diameters.Length];
            float edge = depth / 2f - d * 0.4f + (i % 2 == 0 ? 50f : 20f);
            var p = along * s + inward * edge;
            var leaf = UiBuilder.CreateImage(clump.Transform, $"Leaf{i}", UiPlacement.At(Anchors.Center, p, (along + across * 0.8f) * d), greens[i % 3], ImageShape.Circle);
            leaf.RaycastTarget = false;
        }
        return clump;
    }

    /// <summary>A pop-up: an inactive root, a full-screen dim image that closes it, and the box that scales.</summary>
    private static (SceneObject Root, SceneObject Off, SceneObject In) Panel(Transform parent, string name, string heading, Action close)
    {
        var root = UiBuilder.CreateRect(parent, name, UiPlacement.Fill).Object;
        var off = UiBuilder.CreatePanel(root.Transform, name + "Off", Dim);
        off.RaycastTarget = false; // taps count only once the panel is fully open
        off.Object.AddComponent<Button>().AddListener(close);
        var box = UiBuilder.CreateImage(root.Transform, name + "In", UiPlacement.At(Anchors.Center, Vector2.Zero, new Vector2(400, 320)), Paper, ImageShape.RoundedRectangle);
        UiBuilder.CreateText(box.Transform, "Heading", UiPlacement.At(Anchors.TopCenter, new Vector2(0, -45), new Vector2(360, 60)), heading, 34f, Ink);
        root.SetActive(false);
        return (root, off.Object, box.Object);
    }

    private static Toggle SwitchRow(Transform box, string label, float y, bool on)
    {
        UiBuilder.CreateText(box, label + "Label", UiPlacement.At(Anchors.Center, new Vector2(-70, y), new Vector2(180, 60)), label, 30f, Ink, TextAlignment.MiddleLeft);
        return UiBuilder.CreateToggle(box, label + "Toggle", UiPlacement.At(Anchors.Center, new Vector2(110, y), new Vector2(70, 70)), on, new Colour(0.8f, 0.8f, 0.82f), Accent);
    }

    /// <summary>The tutorial panels by number, each in its own container, all hidden until the tap opens one.</summary>
    private static SceneObject[] TutorialPanels(Transform root, GameManager gm)
    {
        var texts = TutorialTexts;
        var panels = new SceneObject[texts.Count];
        for (int i = 0; i < texts.Count; i++)
        {
            var container = UiBuilder.CreatePanel(root, $"Tutorial{i}", Dim);
            container.RaycastTarget = false;
            var panel = UiBuilder.CreateImage(container.Transform, $"TutorialPanel{i}", UiPlacement.At(Anchors.Center, Vector2.Zero, new Vector2(420, 260)), Paper, ImageShape.RoundedRectangle);
            UiBuilder.CreateText(panel.Transform, "Text", UiPlacement.Stretch(20, 60, 20, 20), texts[i], 32f, Ink);
            UiBuilder.CreateText(panel.Transform, "Hint", UiPlacement.At(Anchors.BottomCenter, new Vector2(0, 30), new Vector2(300, 40)), "tap to close", 22f, Accent);
            int index = i;
            panel.PointerDown += () => gm.tutoPanelOff(index);
            panel.Object.SetActive(false);
            container.Object.SetActive(false);
            panels[i] = panel.Object;
        }
        return panels;
    }
}
