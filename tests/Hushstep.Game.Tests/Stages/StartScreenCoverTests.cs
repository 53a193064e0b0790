using System.Numerics;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Guards;
using Hushstep.Game.Monetization;
using Hushstep.Game.Player;
using Hushstep.Game.Scenes;
using Hushstep.Game.StageFiles;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Tests.Stages;

/// <summary>
/// What the start screen lays over the view hides nothing a player needs: on every shipped stage, in a landscape
/// window, a big one and the phone's portrait, on the first start (the title showing) and on a start after an
/// attempt (its result showing), the "More games" button and the stage card cover no text of the screen, not the
/// player and no guard within five tiles of them.
/// </summary>
[Collection(BestRunOfferCollection.Name)]
public class StartScreenCoverTests
{
    private static string StagesDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Hushstep.sln"))) return Path.Combine(dir.FullName, "stages");
        throw new InvalidOperationException("the repository root (with Hushstep.sln) is not above the test's folder");
    }

    public static TheoryData<string, int, int> Starts()
    {
        var data = new TheoryData<string, int, int>();
        foreach (string file in StageCatalog.FilesIn(StagesDir()).OrderBy(f => f, StringComparer.Ordinal))
            foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (540, 960) })
                data.Add(Path.GetFileNameWithoutExtension(file), w, h);
        return data;
    }

    /// <summary>The longest result the card shows: a clear with its par, a new best and the mark for a clear within par.</summary>
    private static readonly StageResult LongResult = new(30, AttemptOutcome.Cleared, 123.4f, 130f, 123.4f, NewBest: true);

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_more_games_button_and_the_stage_card_cover_no_text_nor_the_player_nor_a_guard_near_them(string name, int width, int height)
    {
        foreach (StageResult? last in new[] { null, LongResult })
        {
            // after a new best clear the window offers to watch it: that button's text must stay clear too
            BestRuns.Has = last is null ? null : _ => true;
            BestRuns.Watch = last is null ? null : _ => { };
            try { Check(name, width, height, last); }
            finally
            {
                BestRuns.Has = null;
                BestRuns.Watch = null;
            }
        }
    }

    private static void Check(string name, int width, int height, StageResult? last)
    {
        string path = Path.Combine(StagesDir(), name + ".json");
        using var run = GameRun.Start(stages: [new StageEntry(path, StageFile.Load(path), null)], onItsOwn: true, seed: 7,
            beforeStart: r =>
            {
                r.Runtime.ScreenWidth = width;
                r.Runtime.ScreenHeight = height;
            });
        if (last is not null)
        {
            // a start after an attempt of this run: the first start tapped away, then the stage again with the
            // attempt's result to show (and no title)
            run.Host.Step();
            run.Host.PointerDown(width / 2f, height / 2f);
            run.Host.Step();
            run.Host.PointerUp();
            run.Host.StepSeconds(0.5);
            var data = DataManager.instance!;
            data.LastResult = last;
            data.StartGame();
        }
        // the start screen in place: the curtain lifted, nothing tapped
        run.Host.StepSeconds(1.5);
        Assert.False(GameManager.instace!.StartPanelDone);
        string when = $"{name} at {width}x{height}, {(last is null ? "first start" : "after a clear")}";

        var pieces = Pieces(run).ToList();
        Assert.Contains(pieces, p => p.What == "the stage card");
        Assert.Contains(pieces, p => p.What == "the \"More games\" button");
        if (last is not null) Assert.Contains(pieces, p => p.What == "the result");
        if (last is not null) Assert.Contains(run.Runtime.FindAll<Button>(), b => b.Name == "WatchBestButton");

        Camera cam = Camera.Main!;
        // in a landscape window the band has room for the result beside the card: it covers nothing of the view
        if (last is not null && width > height)
        {
            var result = pieces.Single(p => p.What == "the result").Rect;
            Assert.True(result.Y >= cam.PixelRect.YMax - 0.5f, $"{when}: the result {result} hangs into the view {cam.PixelRect}");
        }
        Vector3 at = PlayerMove.instance!.Transform.Position;
        var bodies = new List<(string What, ScreenRect Box)> { ("the player", Box(cam, at, PlayerBuilder.BodyRadius)) };
        foreach (var guard in run.Runtime.FindAll<EnemyController>())
        {
            Vector3 g = guard.Transform.Position;
            if (Vector2.Distance(new Vector2(g.X, g.Z), new Vector2(at.X, at.Z)) <= FollowFraming.Near)
                bodies.Add(($"guard '{guard.Name}' at ({g.X:0.0}, {g.Z:0.0})", Box(cam, g, 0.35f)));
        }
        var texts = run.Runtime.FindAll<Text>().Where(Shown).ToList();

        foreach (var (what, piece, rect) in pieces)
        {
            foreach (var (body, box) in bodies)
                Assert.False(Overlap(rect, box), $"{when}: {what} {rect} covers {body}, seen at {box}");
            foreach (var text in texts)
            {
                if (text.Transform.IsChildOf(piece.Transform)) continue;
                Assert.False(Overlap(rect, text.Rect), $"{when}: {what} {rect} covers the text \"{text.Value}\" at {text.Rect}");
            }
        }
    }

    /// <summary>The pieces laid over the view that must leave it be, where they show.</summary>
    private static IEnumerable<(string What, SceneObject Piece, ScreenRect Rect)> Pieces(GameRun run)
    {
        foreach (var button in run.Runtime.FindAll<CPButton>())
            yield return ("the \"More games\" button", button.Object, button.GetComponent<UiRect>()!.Rect);
        foreach (var caption in run.Runtime.FindAll<StartCaption>())
        {
            // the card's own texts lie on it
            yield return ("the stage card", caption.Object, caption.images[0].Rect);
            if (caption.images[1] is { Object.ActiveInHierarchy: true } result) yield return ("the result", caption.Object, result.Rect);
        }
    }

    /// <summary>A text a player sees: shown, not blank, not faded out, with room on the screen.</summary>
    private static bool Shown(Text t) =>
        t.IsActiveAndEnabled && !string.IsNullOrWhiteSpace(t.Value) && t.DrawColor.A > 0.05f && t.Rect.Width > 0 && t.Rect.Height > 0;

    /// <summary>Where a standing body shows on the screen: the box around its feet and its head, a body's width about its middle.</summary>
    private static ScreenRect Box(Camera cam, Vector3 at, float radius)
    {
        Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (float y in new[] { 0f, 1.6f })
            foreach (float dx in new[] { -radius, radius })
                foreach (float dz in new[] { -radius, radius })
                {
                    Vector3 s = cam.WorldToScreenPoint(new Vector3(at.X + dx, y, at.Z + dz));
                    lo = Vector2.Min(lo, new Vector2(s.X, s.Y));
                    hi = Vector2.Max(hi, new Vector2(s.X, s.Y));
                }
        return new ScreenRect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.Width > 0 && a.Height > 0 && a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}

/// <summary>
/// Tests that fill in the host's hooks for the best runs (class-wide, as the window sets them once) run alone, so no
/// other test's start screen offers a replay meanwhile.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BestRunOfferCollection
{
    public const string Name = "Best-run offer";
}
