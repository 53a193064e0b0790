/*
 * Builds a static screen from a message and waits for a tap. Build sets up the persistent objects,
 * camera and panel, then hooks the panel's PointerDown to Skip, which advances the stage index
 * held by DataManager and loads the scene for it. Wrap breaks the message into lines by character
 * count before it is shown.
 */
using Hushstep.Game.GameFlow;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Scenes;
using Hushstep.Platform.UI;
using System.Numerics;
using Hushstep.Game.Languages;

namespace Hushstep.Game.Scenes;

/// <summary>
/// Shown in place of a stage whose file is broken: what is wrong and where, and a tap moves on to the next stage.
/// The saved progress is left as it was.
/// </summary>
public sealed class StageErrorScreen : Behaviour
{
    public static void Build(string message)
    {
        LobbyScene.BuildPersistent();
        SceneKit.MainCamera(new Vector3(0, 0, -10), Vector3.Zero, 60f, new Colour(0.12f, 0.05f, 0.06f));
        var canvas = UiBuilder.CreateCanvas("Canvas");
        var panel = UiBuilder.CreatePanel(canvas.Transform, "Error", new Colour(0.12f, 0.05f, 0.06f));
        Say.Text(panel.Transform, "Heading", UiPlacement.At(Anchors.TopCenter, new Vector2(0, -120), new Vector2(500, 80)), "error.title", 38f, Colour.White);
        // The message is shown as passed in, while the heading and hint are given as language
        // keys.
        UiBuilder.CreateText(panel.Transform, "Message", UiPlacement.Stretch(30, 200, 30, 200), Wrap(message, 34), 22f, new Colour(1f, 0.8f, 0.75f));
        Say.Text(panel.Transform, "Hint", UiPlacement.At(Anchors.BottomCenter, new Vector2(0, 120), new Vector2(500, 60)), "error.hint", 26f, Colour.White);
        var screen = panel.Object.AddComponent<StageErrorScreen>();
        panel.PointerDown += screen.Skip;
    }

    public void Skip()
    {
        var data = DataManager.instance;
        // Without a DataManager there is no stage index to advance, so the tap does nothing.
        if (data is null) return;
        // Must come before the load: SceneForStage picks the scene from the new index.
        data.StageIndex++;
        Runtime.LoadScene(DataManager.SceneForStage(data.StageIndex));
    }

    /// <summary>
    /// Greedy wrap by characters, not pixels. Existing line breaks and blank lines are kept, and a
    /// word longer than the width stays whole on its own line.
    /// </summary>
    private static string Wrap(string text, int width)
    {
        var lines = new List<string>();
        foreach (var para in text.Split('\n'))
        {
            var line = new System.Text.StringBuilder();
            foreach (var word in para.Split(' '))
            {
                // The 1 counts the joining space: at width 34, a 30-character line still takes a
                // 3-letter word (34) but a 4-letter one (35) starts a new line.
                if (line.Length > 0 && line.Length + word.Length + 1 > width) { lines.Add(line.ToString()); line.Clear(); }
                if (line.Length > 0) line.Append(' ');
                line.Append(word);
            }
            lines.Add(line.ToString());
        }
        return string.Join('\n', lines);
    }
}
