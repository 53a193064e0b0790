using System.Numerics;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Monetization;
using Hushstep.Platform;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Services;
using Hushstep.Platform.UI;
using Hushstep.Platform.Video;
using Hushstep.Game.Languages;

namespace Hushstep.Game.Scenes;

/// <summary>
/// The ad and analytics fronts, the interstitial's loading overlay and the ad test panel: built once, in the first
/// scene of the run that holds them ("Lobby", or a stage played on its own), and kept for the whole run.
/// </summary>
public static class MonetizationBuilder
{
    public const string Name = "Monetization";
    /// <summary>Real seconds between two ads: an interstitial at most once a minute.</summary>
    public const float Interval = 60f;

    private static readonly Colour Ink = new(0.13f, 0.14f, 0.2f);
    private static readonly Colour Paper = new(0.98f, 0.97f, 0.94f);
    private static readonly Colour Accent = new(0.96f, 0.62f, 0.2f);

    /// <summary>Builds the fronts unless the run has them already; <paramref name="retention"/> is the day counter beside the progress object.</summary>
    public static void BuildOnce(Runtime runtime, Retention retention)
    {
        if (runtime.FindObject(Name) is not null) return;
        var fronts = new SceneObject(Name);
        fronts.AddComponent<DonDestroyObj>();
        // the analytics first: the ad front reports to it
        fronts.AddComponent<FacebookManager>().Retention = retention;
        fronts.AddComponent<TimeInterstitialShower>().interval = Interval;
        if (ReadSettings(runtime) is { } settings)
        {
            var ads = fronts.AddComponent<AdsManager>();
            ads.sdkKey = settings.SdkKey;
            ads.interstitialAdUnitId = settings.InterstitialAdUnitId;
            ads.rewardedAdUnitId = settings.RewardedAdUnitId;
            ads.bannerAdUnitId = settings.BannerAdUnitId;
            ads.pannelLoading = LoadingOverlay();
        }
        AdTestPanel();
    }

    /// <summary>The ad settings shipped with the game; without usable ones the game runs without its ad front.</summary>
    private static AdSettings? ReadSettings(Runtime runtime)
    {
        string? text = runtime.Services.Device.LoadTextAsset(AdSettings.AssetName);
        if (text is null)
        {
            runtime.Log.Write("ads: no ad settings among the assets; the game runs without ads");
            return null;
        }
        try { return AdSettings.Parse(text); }
        catch (FormatException e)
        {
            runtime.Log.Write($"ads: the ad settings cannot be used ({e.Message}); the game runs without ads");
            return null;
        }
    }

    private static SceneObject LoadingOverlay()
    {
        var canvas = UiBuilder.CreateCanvas("AdLoading", sortOrder: 90);
        // kept here, not by a behaviour of its own: an object built inactive gets no creation call until shown
        SceneObject.KeepAlive(canvas.Object);
        var dim = UiBuilder.CreatePanel(canvas.Transform, "Dim", new Colour(0f, 0f, 0f, 0.7f));
        Say.Text(dim.Transform, "Text", UiPlacement.Fill, "ads.loading", 40f, Paper);
        canvas.Object.SetActive(false);
        return canvas.Object;
    }

    /// <summary>The test panel: off until a key or the command line opens it.</summary>
    private static void AdTestPanel()
    {
        var canvas = UiBuilder.CreateCanvas("AdTestPanel", sortOrder: 80);
        SceneObject.KeepAlive(canvas.Object);
        var script = canvas.Object.AddComponent<AdTestScript>();
        var box = UiBuilder.CreateImage(canvas.Transform, "Box", UiPlacement.At(Anchors.MiddleRight, new Vector2(-120, 0), new Vector2(200, 250)), Paper, ImageShape.RoundedRectangle);
        Say.Text(box.Transform, "Heading", UiPlacement.At(Anchors.TopCenter, new Vector2(0, -30), new Vector2(180, 40)), "ads.test.title", 26f, Ink);
        Say.Button(box.Transform, "IS", UiPlacement.At(Anchors.Center, new Vector2(0, 15), new Vector2(170, 60)), Accent, "ads.test.interstitial", 24f, Ink)
            .AddListener(script.OnClickIS);
        Say.Button(box.Transform, "RV", UiPlacement.At(Anchors.Center, new Vector2(0, -60), new Vector2(170, 60)), Accent, "ads.test.rewarded", 24f, Ink)
            .AddListener(script.OnClickRV);
        canvas.Object.SetActive(false);
    }

    /// <summary>
    /// The cross-promotion button of the start screen: a framed clip of another of our games over a label; it goes
    /// with the start screen at the first tap.
    /// </summary>
    public static CPButton BuildCrossPromotion(Transform parent)
    {
        // in the bottom-left corner, below the prompt and beside the banner: clear of the start screen's texts and of the
        // middle of the view, where the player and the guards near them stand
        var rect = UiBuilder.CreateRect(parent, "CPButton", UiPlacement.At(Anchors.BottomLeft, new Vector2(57, 90), new Vector2(104, 172)));
        var player = rect.Object.AddComponent<VideoPlayer>();
        player.IsLooping = true;
        rect.Object.AddComponent<Button>();
        var frame = UiBuilder.CreateRawImage(rect.Transform, "Frame", UiPlacement.Stretch(0, 0, 0, 0), Accent);
        frame.Texture = Solid(Colour.White);
        var video = UiBuilder.CreateRawImage(rect.Transform, "Video", UiPlacement.Stretch(5, 34, 5, 5));
        video.Texture = new PixelBuffer(135, 240);
        player.Target = video.Texture;
        var label = Say.Text(frame.Transform, "Label", UiPlacement.At(Anchors.BottomCenter, new Vector2(0, 16), new Vector2(104, 30)), "ads.more_games", 17f, Ink);
        label.RaycastTarget = false;
        rect.Object.AddComponent<StartScreenOnly>();
        return rect.Object.AddComponent<CPButton>();
    }

    private static PixelBuffer Solid(Colour colour)
    {
        var b = new PixelBuffer(2, 2);
        for (int i = 0; i < b.Rgba.Length; i += 4)
        {
            b.Rgba[i] = (byte)(colour.R * 255);
            b.Rgba[i + 1] = (byte)(colour.G * 255);
            b.Rgba[i + 2] = (byte)(colour.B * 255);
            b.Rgba[i + 3] = (byte)(colour.A * 255);
        }
        return b;
    }
}
