/*
 * Fills the opening scene with an object told to go on to "Lobby", a camera, and a canvas holding
 * a splash panel with the publisher's text on it.
 */
using Hushstep.Game.GameFlow;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.UI;
using System.Numerics;
using Hushstep.Game.Languages;

namespace Hushstep.Game.Scenes;

/// <summary>Build index 0: the publisher's splash while "Lobby" loads behind it.</summary>
public static class BootScene
{
    public static readonly Colour Field = new(0.96f, 0.95f, 0.92f);

    public static void Build(Platform.Runtime runtime)
    {
        _ = runtime;
        new SceneObject(runtime, "SceneTransfer").AddComponent<AsyncSceneTransfer>().sceneName = "Lobby";
        SceneKit.MainCamera(new Vector3(0, 0, -10), Vector3.Zero, 60f, new Colour(0.08f, 0.08f, 0.1f));

        var canvas = UiBuilder.CreateCanvas("Canvas");
        var splash = UiBuilder.CreatePanel(canvas.Transform, "Splash", Field);
        splash.Object.AddComponent<PelloranSplash>();
        var name = Say.Text(splash.Transform, "Publisher", UiPlacement.Fill, "boot.publisher", 72f, new Colour(0.16f, 0.18f, 0.24f));
        // With no source set, the follower takes the image on its parent object, so the text must
        // stay a direct child of the splash.
        name.Object.AddComponent<AlphaFollower>();
    }
}
