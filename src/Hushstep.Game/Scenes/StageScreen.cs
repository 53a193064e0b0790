using Hushstep.Game.StageFiles;
using System.Numerics;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Languages;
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
    public sealed record Parts(GameManager Manager, Canvas Canvas, HudBand Band, EdgeMarkers Markers);

    private static readonly Colour BandColour = new(0.1f, 0.11f, 0.16f);

    /// <summary>The screen the stage screen is laid out for.</summary>
    public const float LayoutWidth = 540f, LayoutHeight = 960f;

    private static readonly Colour Ink = new(0.13f, 0.14f, 0.2f);
    private static readonly Colour Paper = new(0.98f, 0.97f, 0.94f);
    private static readonly Colour Accent = new(0.96f, 0.62f, 0.2f);
    private static readonly Colour Dim = new(0f, 0f, 0f, 0.55f);

    /// <summary>The tutorial panels' texts by number (their keys); a stage file's "tutorial" names one of them.</summary>
    public static readonly IReadOnlyList<string> TutorialTexts = ["tutorial.touch.0", "tutorial.touch.1", "tutorial.touch.2", "tutorial.touch.3"];

    /// <summary>The same panels where the pointer is a mouse (and the keys steer too); one for each of the above.</summary>
    public static readonly IReadOnlyList<string> MouseTutorialTexts = ["tutorial.mouse.0", "tutorial.mouse.1", "tutorial.mouse.2", "tutorial.mouse.3"];

    public static Parts Build(Runtime runtime, StageFile stage, Material tile, Material floorBase, PlayerMove player)
    {
        // a mouse clicks where a finger taps
        bool mouse = runtime.HasServices && runtime.Services.Device.PointerIsMouse;
        var gmObject = new SceneObject(runtime, "GameManager");
        var gm = gmObject.AddComponent<GameManager>();
        gm.Par = stage.Par;
        gm.RecordStage = stage.Number ?? 0;
        gm.tile_material = tile;
        gm.base_mateiral = floorBase;
        gm.color_set = StageScene.Presets.Select(p => new GameManager.colorset { _colorpreset = new[] { p.Tile, p.Base } }).ToArray();
        gm.lightColorset = StageScene.Presets.Select(p => p.Light).ToArray();

        var canvas = UiBuilder.CreateCanvas("Canvas");
        // laid out for a 540 × 960 phone screen and scaled to fit any window, portrait or landscape
        canvas.ReferenceSize = new Vector2(LayoutWidth, LayoutHeight);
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

        // the band at the top that holds the stage label and the corner buttons: the view is drawn below it
        var across = new UiPlacement(Anchors.TopLeft, Anchors.TopRight, Anchors.TopCenter, Vector2.Zero, new Vector2(0, HudBand.Height));
        var band = UiBuilder.CreateImage(root, "HudBand", across, BandColour);
        band.RaycastTarget = false;
        var framing = canvas.Object.AddComponent<HudBand>();
        framing.canvas = canvas;

        // the start screen
        var title = UiBuilder.CreateImage(root, "Title", UiPlacement.At(Anchors.TopCenter, new Vector2(0, -250), new Vector2(440, 150)), Paper, ImageShape.RoundedRectangle);
        title.RaycastTarget = false;
        Follow(Say.Text(title.Transform, "TitleText", UiPlacement.Stretch(0, 36, 0, 0), "start.title", 76f, Ink));
        Follow(Say.Text(title.Transform, "Tagline", UiPlacement.At(Anchors.BottomCenter, new Vector2(0, 30), new Vector2(400, 40)), "start.tagline", 26f, Accent));
        gm.title = title.GetComponent<UiRect>();

        var prompt = UiBuilder.CreateImage(root, "TapToStart", UiPlacement.At(Anchors.BottomCenter, new Vector2(0, 220), new Vector2(380, 84)), Accent, ImageShape.RoundedRectangle);
        prompt.RaycastTarget = false;
        Follow(Say.Text(prompt.Transform, "PromptText", UiPlacement.Fill, mouse ? "start.click" : "start.tap", 38f, Ink));
        gm.taptostart = prompt.GetComponent<UiRect>();

        gm.stageTxt = UiBuilder.CreateText(root, "StageText", UiPlacement.At(Anchors.TopCenter, new Vector2(0, -70), new Vector2(360, 80)), GameManager.StageLabel(0), 50f, Paper);
        StageCaption(root, gm, stage);

        var settings = Say.Button(root, "SettingButton", UiPlacement.At(Anchors.TopLeft, new Vector2(85, -70), new Vector2(130, 70)), Paper, "hud.settings", 24f, Ink);
        settings.AddListener(gm.SettingPanelOn);
        gm.settingbutton = settings.Object;
        var skip = Say.Button(root, "RVButton", UiPlacement.At(Anchors.TopRight, new Vector2(-85, -70), new Vector2(130, 70)), Accent, "hud.skip", 28f, Ink);
        skip.AddListener(gm.RVPanelOn);
        gm.rvbutton = skip.Object;

        // arrows at the view's edge toward the goal and toward guards giving chase out of sight
        var markerLayer = UiBuilder.CreateRect(root, "EdgeMarkers", UiPlacement.Stretch(0, 0, 0, 0, Vector2.Zero));
        markerLayer.Object.AddComponent<PixelLayer>();
        var markers = markerLayer.Object.AddComponent<EdgeMarkers>();
        markers.canvas = canvas;
        markers.manager = gm;
        markers.layer = markerLayer.Transform;

        // the joystick shows over the play screen, under the panels and the cover
        JoystickBuilder.BuildJoystick(root, player);

        // settings panel, and the key settings over it
        SettingsScreen.Build(root, gm);

        // rewarded-video offer panel
        var (rvPanel, rvOff, rvIn) = SettingsScreen.Panel(root, "RVPanel", "skip.title", gm.RVPanelOff, new Vector2(400, 320));
        gm.rvPanel = rvPanel;
        gm.rvOffPanel = rvOff;
        gm.rvInPanel = rvIn;
        Say.Text(rvIn.Transform, "Offer", UiPlacement.At(Anchors.Center, new Vector2(0, 10), new Vector2(340, 80)), "skip.offer", 28f, Ink);
        var accept = Say.Button(rvIn.Transform, "Accept", UiPlacement.At(Anchors.BottomCenter, new Vector2(0, 60), new Vector2(220, 70)), Accent, "skip.watch", 30f, Ink);
        accept.AddListener(gm.RVButtonON);
        var rvMenu = rvPanel.AddComponent<Menus.Menu>();
        rvMenu.back = gm.RVPanelOff;
        rvMenu.Add(accept);
        rvMenu.Add(SettingsScreen.CloseButton(rvIn.Transform, gm.RVPanelOff));

        // the cover: the curtain of every scene change, and the catcher of the first tap
        var cover = UiBuilder.CreatePanel(root, "StartPanel", Colour.Black);
        cover.PointerDown += gm.StartpanelOffSeq;
        gm.startPanel = cover.Object;
        // over the cover, so its tap opens the store page rather than starting the stage
        MonetizationBuilder.BuildCrossPromotion(root);

        if (stage.TutorialIndex >= 0) gmObject.AddComponent<TutoManager>().tuto_index = stage.TutorialIndex;
        else if (stage.Hint is string card) gmObject.AddComponent<TutoManager>().tuto_index = DeviceCards.Panel(card);
        gm.tutopanel = TutorialPanels(root, gm, mouse);
        // the start screen's way to the stage select, over the cover like the cross-promotion button
        StageSelect? select = null;
        void OpenSelect() => select?.Open();
        StartButtons(root, gm, OpenSelect);
        // over everything, the cover too: its taps must reach the menu, not start the stage
        BuildEnding(root, gmObject, runtime);
        BuildPauseMenu(root, gmObject, OpenSelect);
        // the stage select over the pause menu it is opened from
        select = MenuScreens.StageSelect(root);
        return new Parts(gm, canvas, framing, markers);
    }

    /// <summary>Gives the band and the edge markers the stage's camera: its view is kept below the band.</summary>
    public static void Frame(Parts parts, Camera camera)
    {
        parts.Band.camera = camera;
        parts.Markers.camera = camera;
    }

    /// <summary>
    /// The start screen names the stage: its number as the label will show it once play begins, and the name from
    /// its file; both slide away with the prompt at the first tap.
    /// </summary>
    private static void StageCaption(Transform root, GameManager gm, StageFile stage)
    {
        var caption = UiBuilder.CreateRect(root, "StageCaption", UiPlacement.At(Anchors.TopCenter, new Vector2(0, -HudBand.Height / 2f), new Vector2(440, 120)));
        var plate = UiBuilder.CreateImage(caption.Transform, "Plate", UiPlacement.Fill, new Colour(Ink.R, Ink.G, Ink.B, 0.72f), ImageShape.RoundedRectangle);
        plate.RaycastTarget = false;
        var number = UiBuilder.CreateText(caption.Transform, "StageNumber", UiPlacement.At(Anchors.TopCenter, new Vector2(0, -34), new Vector2(420, 50)), "", 34f, Accent);
        var name = UiBuilder.CreateText(caption.Transform, "StageName", UiPlacement.At(Anchors.BottomCenter, new Vector2(0, 36), new Vector2(420, 56)), stage.Name, 40f, Paper);
        // how the last attempt went, under the name: shown only when there was one this run
        var result = UiBuilder.CreateRect(caption.Transform, "Result", UiPlacement.At(Anchors.BottomCenter, new Vector2(0, StartCaption.Below), new Vector2(440, 124)));
        var resultPlate = UiBuilder.CreateImage(result.Transform, "ResultPlate", UiPlacement.Fill, new Colour(Paper.R, Paper.G, Paper.B, 0.94f), ImageShape.RoundedRectangle);
        resultPlate.RaycastTarget = false;
        var resultText = UiBuilder.CreateText(result.Transform, "ResultText", UiPlacement.Stretch(14, 8, 14, 8), "", 27f, Ink);
        var follow = caption.Object.AddComponent<StartCaption>();
        follow.manager = gm;
        follow.number = number;
        follow.stageName = name;
        follow.result = resultText;
        follow.images = new[] { plate, resultPlate };
        follow.canvas = root.Object.GetComponent<Canvas>();
    }

    /// <summary>The ending after the last stage: over the start screen, under the pause menu and the credits it opens.</summary>
    private static void BuildEnding(Transform root, SceneObject gmObject, Runtime runtime)
    {
        var ending = UiBuilder.CreateRect(root, "Ending", UiPlacement.Fill).Object;
        UiBuilder.CreatePanel(ending.Transform, "EndingDim", new Colour(0f, 0f, 0f, 0.7f));
        var box = UiBuilder.CreateImage(ending.Transform, "EndingBox", UiPlacement.At(Anchors.Center, Vector2.Zero, new Vector2(440, 520)), Paper, ImageShape.RoundedRectangle);
        Say.Text(box.Transform, "Heading", UiPlacement.At(Anchors.TopCenter, new Vector2(0, -60), new Vector2(400, 80)), "ending.title", 36f, Ink);
        var totals = Say.Text(box.Transform, "Totals", UiPlacement.At(Anchors.Center, new Vector2(0, 30), new Vector2(400, 180)), "ending.title", 28f, Ink);
        var card = gmObject.AddComponent<EndingCard>();
        card.root = ending;
        card.totals = totals;
        card.stages = Math.Max(1, runtime.Scenes.Count - DataManager.FirstStageScene);
        var credits = Say.Button(box.Transform, "EndingCredits", UiPlacement.At(Anchors.BottomCenter, new Vector2(-105, 60), new Vector2(190, 64)), new Colour(0.86f, 0.86f, 0.88f), "pause.credits", 28f, Ink);
        credits.AddListener(() => PauseMenu.instance?.ShowCredits());
        var onward = Say.Button(box.Transform, "EndingOn", UiPlacement.At(Anchors.BottomCenter, new Vector2(105, 60), new Vector2(190, 64)), Accent, "ending.on", 28f, Ink);
        onward.AddListener(card.Close);
        var keys = ending.AddComponent<Menus.Menu>();
        keys.Add(onward);
        keys.Add(credits);
        keys.back = card.Close;
        ending.SetActive(false);
    }

    /// <summary>
    /// The pause menu: a dim that takes every tap and a box of buttons, hidden until it is asked for; over it the
    /// stage select, the credits and the quit question it opens.
    /// </summary>
    private static void BuildPauseMenu(Transform root, SceneObject gmObject, Action openSelect)
    {
        var menu = UiBuilder.CreateRect(root, "PauseMenu", UiPlacement.Fill).Object;
        UiBuilder.CreatePanel(menu.Transform, "PauseDim", new Colour(0f, 0f, 0f, 0.6f));
        var pause = gmObject.AddComponent<PauseMenu>();
        (string Name, string Key, Action Act)[] items =
        {
            ("PauseResume", "pause.resume", pause.Resume),
            ("PauseRestart", "pause.restart", pause.RestartStage),
            ("PauseStages", "pause.stages", openSelect),
            ("PauseSettings", "pause.settings", pause.Settings),
            ("PauseCredits", "pause.credits", pause.ShowCredits),
            ("PauseQuit", "pause.quit", pause.Quit),
        };
        const float step = 84f;
        var box = UiBuilder.CreateImage(menu.Transform, "PauseBox", UiPlacement.At(Anchors.Center, Vector2.Zero, new Vector2(400, 200 + step * items.Length)), Paper, ImageShape.RoundedRectangle);
        Say.Text(box.Transform, "Heading", UiPlacement.At(Anchors.TopCenter, new Vector2(0, -50), new Vector2(360, 60)), "pause.title", 40f, Ink);
        var keys = menu.AddComponent<Menus.Menu>();
        keys.back = pause.Resume;
        for (int i = 0; i < items.Length; i++)
        {
            var button = Say.Button(box.Transform, items[i].Name,
                UiPlacement.At(Anchors.TopCenter, new Vector2(0, -130 - step * i), new Vector2(300, 66)), i == 0 ? Accent : new Colour(0.86f, 0.86f, 0.88f), items[i].Key, 30f, Ink);
            button.AddListener(items[i].Act);
            keys.Add(button);
        }
        Say.Text(box.Transform, "Hint", UiPlacement.At(Anchors.BottomCenter, new Vector2(0, 28), new Vector2(360, 36)), "pause.hint", 22f, Accent);
        pause.menuRoot = menu;
        menu.SetActive(false);
        (pause.creditsRoot, pause.creditsBox) = MenuScreens.Credits(root);
        (pause.quitRoot, pause.quitBox) = MenuScreens.QuitQuestion(root, pause.ConfirmQuit);
    }

    /// <summary>
    /// The start screen's buttons for the keys and the gamepad: the prompt (Enter starts the stage, as a tap does)
    /// and the stage select; they go with the start screen at the first tap.
    /// </summary>
    private static void StartButtons(Transform root, GameManager gm, Action openSelect)
    {
        var holder = UiBuilder.CreateRect(root, "StartButtons", UiPlacement.Fill);
        var stages = Say.Button(holder.Transform, "StagesButton", UiPlacement.At(Anchors.BottomCenter, new Vector2(0, 120), new Vector2(240, 64)), Paper, "start.stages", 28f, Ink);
        stages.AddListener(openSelect);
        // the arrows move between these (they do not walk yet), Enter or Space on the prompt starts, Esc still pauses
        var menu = holder.Object.AddComponent<Menus.Menu>();
        menu.takesPresses = false;
        menu.back = () => PauseMenu.instance?.Open();
        if (gm.taptostart is { } prompt)
        {
            var start = prompt.Object.AddComponent<Button>();
            start.AddListener(gm.StartpanelOffSeq);
            menu.Add(start);
        }
        menu.Add(stages);
        // the replay of this stage's best clear, where the host keeps one
        int record = gm.RecordStage;
        if (BestRuns.CanWatch(record))
        {
            // under the Stages button: clear of the prompt above it and of the "More games" button in the corner
            var watch = Say.Button(holder.Transform, "WatchBestButton", UiPlacement.At(Anchors.BottomCenter, new Vector2(0, 48), new Vector2(300, 56)), Paper, "start.watch_best", 26f, Ink);
            watch.AddListener(() => BestRuns.Watch?.Invoke(record));
            menu.Add(watch);
        }
        holder.Object.AddComponent<StartButtons>().manager = gm;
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

    /// <summary>The tutorial panels by number, each in its own container, all hidden until the tap opens one.</summary>
    private static SceneObject[] TutorialPanels(Transform root, GameManager gm, bool mouse)
    {
        // the tutorial panels, then the device cards, all in the same style
        var texts = (mouse ? MouseTutorialTexts : TutorialTexts)
            .Concat(DeviceCards.Names.Select(n => mouse ? DeviceCards.MouseText(n) : DeviceCards.TouchText(n))).ToList();
        var panels = new SceneObject[texts.Count];
        for (int i = 0; i < texts.Count; i++)
        {
            var container = UiBuilder.CreatePanel(root, $"Tutorial{i}", Dim);
            container.RaycastTarget = false;
            var panel = UiBuilder.CreateImage(container.Transform, $"TutorialPanel{i}", UiPlacement.At(Anchors.Center, Vector2.Zero, new Vector2(420, 260)), Paper, ImageShape.RoundedRectangle);
            // a card says a little more than a tutorial panel: a smaller size keeps its lines inside the panel
            Say.Text(panel.Transform, "Text", UiPlacement.Stretch(20, 60, 20, 20), texts[i], i < TutorialTexts.Count ? 32f : 27f, Ink);
            Say.Text(panel.Transform, "Hint", UiPlacement.At(Anchors.BottomCenter, new Vector2(0, 30), new Vector2(300, 40)), mouse ? "tutorial.close.click" : "tutorial.close.tap", 22f, Accent);
            int index = i;
            panel.PointerDown += () => gm.tutoPanelOff(index);
            // Enter, Space or the south button close it as a tap does, and so does Esc
            var menu = container.Object.AddComponent<Menus.Menu>();
            var closeByKey = panel.Object.AddComponent<Button>();
            closeByKey.AddListener(() => gm.tutoPanelOff(index));
            menu.Add(panel.Object);
            menu.back = () => gm.tutoPanelOff(index);
            panel.Object.SetActive(false);
            container.Object.SetActive(false);
            panels[i] = panel.Object;
        }
        return panels;
    }
}
