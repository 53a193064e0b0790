/*
 * Lays out three panels under a given root, each starting from the shared Panel helper, which
 * yields the panel, the area around the box and the box itself. In each panel that area, the
 * menu's back command and the closing buttons all lead to one close action. The stage select hands
 * its cards and page text to a StageSelect component, which gets the taps as slot numbers and page
 * steps; the other two return their root and box to the caller.
 */
using System.Numerics;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Languages;
using Hushstep.Game.Menus;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.UI;
using static Hushstep.Game.Scenes.SettingsScreen;

namespace Hushstep.Game.Scenes;

/// <summary>The panels the start screen and the pause menu open: the stage select, the quit question and the credits.</summary>
public static class MenuScreens
{
    /// <summary>The stage select: a page of 3 × 3 cards, the page buttons and the way back.</summary>
    public static StageSelect StageSelect(Transform root)
    {
        var (panel, off, box) = Panel(root, "StageSelectPanel", "select.title", null, new Vector2(520, 860));
        var select = panel.AddComponent<StageSelect>();
        select.root = panel;
        select.box = box;
        off.AddComponent<Button>().AddListener(select.Close);
        var menu = panel.AddComponent<Menu>();
        // Must match the 3 in the slot arithmetic below, which lays the cards out row by row.
        menu.columns = 3;
        menu.back = select.Close;
        var b = box.Transform;
        const float w = 156, h = 196, gap = 8;
        // In an expression the bare name StageSelect would mean this class's method, so the
        // constant is reached through its namespace.
        for (int slot = 0; slot < Game.GameFlow.StageSelect.PerPage; slot++)
        {
            int col = slot % 3, row = slot / 3;
            // The card's centre, measured from the box's top middle: slot 5 is column 2, row 1, so
            // x is 164 and y is -100 - 204 - 98 = -402.
            var at = new Vector2((col - 1) * (w + gap), -100 - row * (h + gap) - h / 2);
            var button = UiBuilder.CreateButton(b, $"StageCard{slot}", UiPlacement.At(Anchors.TopCenter, at, new Vector2(w, h)), Soft);
            button.Object.AddComponent<FocusableWhenLocked>();
            var t = button.Transform;
            var picture = UiBuilder.CreateImage(t, "Picture", UiPlacement.At(Anchors.TopCenter, new Vector2(0, -48), new Vector2(w - 16, 80)), Colour.White);
            picture.RaycastTarget = false;
            // The texts stack under the picture, which ends at -88; Best ends at -189 in a card
            // 196 high, so making one part taller means moving those below it.
            var card = new StageSelect.Card
            {
                Button = button,
                Picture = picture,
                Number = UiBuilder.CreateText(t, "Number", UiPlacement.At(Anchors.TopCenter, new Vector2(0, -106), new Vector2(w - 8, 30)), "", 24f, Ink),
                Name = UiBuilder.CreateText(t, "Name", UiPlacement.At(Anchors.TopCenter, new Vector2(0, -132), new Vector2(w - 8, 24)), "", 17f, Ink),
                Par = UiBuilder.CreateText(t, "Par", UiPlacement.At(Anchors.TopCenter, new Vector2(0, -156), new Vector2(w - 8, 22)), "", 16f, new Colour(0.35f, 0.36f, 0.42f)),
                Best = UiBuilder.CreateText(t, "Best", UiPlacement.At(Anchors.TopCenter, new Vector2(0, -178), new Vector2(w - 8, 22)), "", 16f, new Colour(0.55f, 0.34f, 0.05f)),
            };
            // A for loop has a single variable for all its turns; without this copy each card
            // would pass the final slot value to Choose.
            int s = slot;
            button.AddListener(() => select.Choose(s));
            // Added in slot order, so a card's index in the list is the number its button passes
            // to Choose.
            select.cards.Add(card);
            menu.Add(button);
        }
        // Comes to -752: the last row of cards ends at -704 and these buttons, 56 high, start at
        // -724. The 3 is the number of rows.
        float below = -100 - 3 * (h + gap) - 40;
        var earlier = Say.Button(b, "PageBack", UiPlacement.At(Anchors.TopCenter, new Vector2(-(w + gap), below), new Vector2(w, 56)), Soft, "select.earlier", 24f, Ink);
        earlier.AddListener(() => select.Turn(-1));
        var later = Say.Button(b, "PageOn", UiPlacement.At(Anchors.TopCenter, new Vector2(0, below), new Vector2(w, 56)), Soft, "select.later", 24f, Ink);
        later.AddListener(() => select.Turn(1));
        var back = Say.Button(b, "SelectBack", UiPlacement.At(Anchors.TopCenter, new Vector2(w + gap, below), new Vector2(w, 56)), Accent, "keys.back", 24f, Ink);
        back.AddListener(select.Close);
        // Added after the cards and in left-to-right order, so the three buttons follow as one
        // more row of three, under the card columns.
        foreach (var button in new[] { earlier, later, back }) menu.Add(button);
        select.pageText = UiBuilder.CreateText(b, "Page", UiPlacement.At(Anchors.BottomCenter, new Vector2(0, 28), new Vector2(400, 30)), "", 20f, Accent);
        menu.Add(CloseButton(b, select.Close));
        return select;
    }

    /// <summary>"Quit Hushstep?" with yes and no; no, Esc and the dim leave it.</summary>
    public static (SceneObject Root, SceneObject Box) QuitQuestion(Transform root, Action yes)
    {
        (SceneObject Root, SceneObject Box) parts = default;
        // Reads parts when it is called, not when it is declared, so it can be written before the
        // panel exists.
        void No() => PopPanel.Close(parts.Root, parts.Box);
        var (panel, off, box) = Panel(root, "QuitPanel", "quit.title", null, new Vector2(400, 280));
        // Has to come before No can be called, or it would close an empty pair.
        parts = (panel, box);
        off.AddComponent<Button>().AddListener(No);
        var menu = panel.AddComponent<Menu>();
        menu.back = No;
        Say.Text(box.Transform, "Saved", UiPlacement.At(Anchors.Center, new Vector2(0, 10), new Vector2(360, 40)), "quit.saved", 22f, new Colour(0.35f, 0.36f, 0.42f));
        var no = Say.Button(box.Transform, "QuitNo", UiPlacement.At(Anchors.BottomCenter, new Vector2(-90, 60), new Vector2(160, 64)), Accent, "quit.no", 28f, Ink);
        no.AddListener(No);
        var yesButton = Say.Button(box.Transform, "QuitYes", UiPlacement.At(Anchors.BottomCenter, new Vector2(90, 60), new Vector2(160, 64)), Soft, "quit.yes", 28f, Ink);
        // Only the caller's action runs here; the question does not close itself on yes.
        yesButton.AddListener(yes);
        // no first: a slip of Enter keeps the player in the game
        menu.Add(no);
        menu.Add(yesButton);
        return parts;
    }

    /// <summary>The credits: the game, the libraries it is made with and their licences.</summary>
    public static (SceneObject Root, SceneObject Box) Credits(Transform root)
    {
        (SceneObject Root, SceneObject Box) parts = default;
        void Close() => PopPanel.Close(parts.Root, parts.Box);
        var (panel, off, box) = Panel(root, "CreditsPanel", "credits.title", null, new Vector2(500, 820));
        parts = (panel, box);
        off.AddComponent<Button>().AddListener(Close);
        var menu = panel.AddComponent<Menu>();
        menu.back = Close;
        Say.Text(box.Transform, "Game", UiPlacement.At(Anchors.TopCenter, new Vector2(0, -110), new Vector2(460, 60)), "credits.game", 24f, Ink);
        // Inset 110 from the bottom and 150 from the top: the back button reaches up to 90 and the
        // game's text down to 140, so the list clears both by 20 and 10.
        Say.Text(box.Transform, "Libraries", UiPlacement.Stretch(24, 110, 24, 150), "credits.libraries", 19f, Ink, TextAlignment.UpperLeft);
        var back = Say.Button(box.Transform, "CreditsBack", UiPlacement.At(Anchors.BottomCenter, new Vector2(0, 60), new Vector2(200, 60)), Accent, "keys.back", 26f, Ink);
        back.AddListener(Close);
        menu.Add(back);
        menu.Add(CloseButton(box.Transform, Close));
        return parts;
    }
}
