namespace Hushstep.Game.Languages;

/// <summary>
/// The game's texts in English, by key. A new text goes here and into <see cref="Chinese"/> under the same key, with
/// the same {0}, {1}, ... to fill in.
/// </summary>
public static class English
{
    public static readonly IReadOnlyDictionary<string, string> Table = new Dictionary<string, string>
    {
        // boot and the start screen
        ["boot.publisher"] = "Pelloran",
        ["start.title"] = "HUSHSTEP",
        ["start.tagline"] = "cross unseen",
        ["start.click"] = "Click to start",
        ["start.tap"] = "Tap to start",
        ["stage.label"] = "Stage {0}",

        // how the last attempt went, on the next start screen
        ["result.cleared"] = "Stage {0} cleared in {1}",
        ["result.par"] = "par {0}",
        ["result.best"] = "best {0}",
        ["result.new_best"] = "new best {0}",
        ["result.within_par"] = "Within par!",
        ["result.seconds"] = "{0} s",
        ["result.caught"] = "Caught.",
        ["result.caught.eyes"] = "Caught: a guard saw you.",
        ["result.caught.ears"] = "Caught: a guard heard you.",
        ["result.caught.beam"] = "Caught in a camera's beam.",

        // the band at the top
        ["hud.settings"] = "Settings",
        ["hud.skip"] = "Skip",

        // the panels
        ["settings.title"] = "Settings",
        ["settings.sound"] = "Sound",
        ["settings.haptics"] = "Haptics",
        ["skip.title"] = "Skip this stage?",
        ["skip.offer"] = "Watch a video to skip",
        ["skip.watch"] = "Watch",

        // the tutorial, on a touch screen and with a mouse and keys
        ["tutorial.touch.0"] = "Drag to walk.\nA short drag is quiet.",
        ["tutorial.touch.1"] = "Drag far to run.\nGuards hear running!",
        ["tutorial.touch.2"] = "Stay out of the\nguards' view cones.",
        ["tutorial.touch.3"] = "Hide in bushes.\nHoles take you across.",
        ["tutorial.mouse.0"] = "Drag or press WASD\nto walk, quietly.",
        ["tutorial.mouse.1"] = "Drag far or hold Shift\nto run. Guards hear it!",
        ["tutorial.mouse.2"] = "Stay out of the\nguards' view cones.",
        ["tutorial.mouse.3"] = "Hide in bushes.\nHoles take you across.",
        ["tutorial.close.click"] = "click to close",
        ["tutorial.close.tap"] = "tap to close",

        // the pause menu
        ["pause.title"] = "Paused",
        ["pause.resume"] = "Resume",
        ["pause.restart"] = "Restart stage",
        ["pause.settings"] = "Settings",
        ["pause.quit"] = "Quit",
        ["pause.hint"] = "Esc resumes",

        // a stage file that cannot be played
        ["error.title"] = "This stage cannot start",
        ["error.hint"] = "Tap to go on to the next stage",

        // ads and the cross-promotion button
        ["ads.loading"] = "Loading…",
        ["ads.test.title"] = "Ad test",
        ["ads.test.interstitial"] = "Interstitial",
        ["ads.test.rewarded"] = "Rewarded",
        ["ads.more_games"] = "More games",
        ["ads.tag"] = "Ad",
        ["ads.banner"] = "Ad · more stages of Hushstep",
        ["ads.reward_in"] = "Reward in {0} s",
        ["ads.reward_earned"] = "Reward earned",
    };
}
