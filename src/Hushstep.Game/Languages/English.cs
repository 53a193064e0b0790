/*
 * Defines the text keys of the game along with their English wording, from the boot screen through
 * play, menus and ads to the stage editor. The class is pure data: one dictionary, filled when the
 * class is initialised and offered through a read-only interface, which a reader queries by exact,
 * case-sensitive key. The part of a key before its first dot names the screen or group it belongs
 * to, and later parts narrow it down. Slots such as {0} stay unfilled in the stored strings, so
 * their numbers are a contract between the wording and the code that supplies the values.
 */
namespace Hushstep.Game.Languages;

/// <summary>
/// The game's texts in English, by key. A new text goes here and into <see cref="Chinese"/> under the same key, with
/// the same {0}, {1}, ... to fill in.
/// </summary>
public static class English
{
    /// <summary>
    /// Entries are set through the indexer, so a repeated key raises no error: the later entry
    /// silently replaces the earlier one. Equal words under different keys, such as "hud.settings",
    /// "settings.title" and "pause.settings", are separate entries, and rewording one leaves the
    /// others alone. Touch and mouse variants also have to be edited in pairs. Facts inside the
    /// texts are typed out, not computed: the speed pad's five seconds, key names such as Shift and
    /// Esc, and the library versions in the credits stay as written when the thing they describe
    /// changes. A literal brace would need doubling if the text goes through string.Format.
    /// </summary>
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
        ["settings.haptics"] = "Rumble",
        ["skip.title"] = "Skip this stage?",
        ["skip.offer"] = "Watch a video to skip",
        ["skip.watch"] = "Watch",

        // the window's own messages
        ["host.screenshot_saved"] = "Screenshot saved: {0}",
        ["host.screenshot_failed"] = "Cannot write {0}",

        // the start screen's and the pause menu's other ways
        ["start.stages"] = "Stages",
        ["start.watch_best"] = "Watch your best run",
        ["pause.stages"] = "Stages",
        ["pause.credits"] = "Credits",

        // the stage select
        ["select.title"] = "Stages",
        ["select.locked"] = "Locked",
        ["select.par"] = "Par {0}",
        ["select.best"] = "Best {0}",
        ["select.within_par"] = "✓",
        ["select.no_best"] = "Not cleared yet",
        ["select.page"] = "Page {0} of {1}",
        ["select.earlier"] = "Earlier",
        ["select.later"] = "Later",

        // the quit question
        ["quit.title"] = "Quit Hushstep?",
        ["quit.saved"] = "Your progress is saved.",
        ["quit.yes"] = "Yes",
        ["quit.no"] = "No",

        // the credits
        ["credits.title"] = "Credits",
        ["credits.game"] = "Hushstep: a stealth game of\nfloor plans crossed unseen",
        ["credits.libraries"] = "Made with:\n" +
            "Raylib-cs 7.0.2 and raylib: Zlib licence\n" +
            "Aether.Physics2D 2.2.0: Ms-PL\n" +
            "SixLabors.ImageSharp 2.1.13: Apache 2.0\n" +
            "System.CommandLine 2.0.0: MIT\n" +
            ".NET 10 runtime: MIT\n" +
            "WenQuanYi Micro Hei font: Apache 2.0\n" +
            "  or GPL v3 with the font exception\n\n" +
            "Sounds and music are made by the game itself.",

        // the settings panel
        ["settings.music"] = "Music",
        ["settings.effects"] = "Effects",
        ["settings.fullscreen"] = "Fullscreen",
        ["settings.shake"] = "Camera shake",
        ["settings.language"] = "Language",
        ["settings.keys"] = "Keys",
        ["settings.keys.open"] = "Change keys",
        ["settings.hint"] = "Esc closes",
        ["panel.close"] = "×",
        // each language by its own name
        ["language.name"] = "English",

        // the key settings
        ["keys.title"] = "Keys",
        ["keys.walkUp"] = "Walk up",
        ["keys.walkDown"] = "Walk down",
        ["keys.walkLeft"] = "Walk left",
        ["keys.walkRight"] = "Walk right",
        ["keys.run"] = "Run",
        ["keys.tap"] = "Tap",
        ["keys.pause"] = "Pause",
        ["keys.fullscreen"] = "Fullscreen",
        ["keys.screenshot"] = "Screenshot",
        ["keys.press"] = "Press a key…",
        ["keys.reset"] = "Reset keys",
        ["keys.back"] = "Back",
        ["keys.hint"] = "Arrows always walk, Esc always goes back",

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

        // the device cards, where a stage first uses a device
        ["hint.bush.touch"] = "Walk into a bush to hide.\nGuards can't see or hear you.",
        ["hint.bush.mouse"] = "Walk into a bush to hide:\nguards can't see or hear you.",
        ["hint.speedPad.touch"] = "Step on a speed pad:\nfive seconds at double speed.",
        ["hint.speedPad.mouse"] = "Walk onto a speed pad:\nfive seconds at double speed.",
        ["hint.door.touch"] = "A locked door opens\nwhen you step on its key.",
        ["hint.door.mouse"] = "Walk onto the key\nand its door opens.",
        ["hint.cctv.touch"] = "A camera's beam catches you.\nStep on its button: it goes off.",
        ["hint.cctv.mouse"] = "Keep out of the camera's beam.\nIts button switches it off.",
        ["hint.alarm.touch"] = "Keep off the alarm button:\nits ring calls the guards.",
        ["hint.alarm.mouse"] = "Don't walk onto the alarm\nbutton: it calls the guards.",
        ["hint.branch.touch"] = "Branches snap underfoot,\nand guards hear it.",
        ["hint.branch.mouse"] = "Walk around the branches:\nguards hear them snap.",
        ["hint.obstacleDoor.touch"] = "A gate rises behind you:\nthere is no way back.",
        ["hint.obstacleDoor.mouse"] = "Gates rise behind you:\nthere is no way back.",

        // the ending, after the last stage
        ["ending.title"] = "Every stage crossed!",
        ["ending.totals"] = "Stages cleared: {0} of {1}\nBest times together: {2}\nTimes caught: {3}",
        ["ending.on"] = "Play on",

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

        // the stage editor (hushstep edit FILE)
        ["editor.title"] = "Hushstep stage editor: {0}",
        ["editor.new"] = "(new file)",
        ["editor.help"] = "F5 play · Shift+F5 from the pointer · Ctrl+S save · Ctrl+Z undo · Ctrl+Y redo · C view · Tab fields",
        ["editor.tools"] = "Tools",
        ["editor.tool.select"] = "Select and move",
        ["editor.tool.paint"] = "Paint the floor",
        ["editor.tool.start"] = "Player start",
        ["editor.tool.place"] = "Place an object",
        ["editor.tool.route"] = "Patrol route",
        ["editor.tool.link"] = "Link two objects",
        ["editor.brush"] = "Brush",
        ["editor.brush.floor"] = "Floor",
        ["editor.brush.blocked"] = "Blocked",
        ["editor.brush.empty"] = "Empty",
        ["editor.brush.size"] = "Size {0} × {0}",
        ["editor.palette"] = "Objects",
        ["editor.fields"] = "Fields of this {0}",
        ["editor.fields.none"] = "Click an object to see its fields",
        ["editor.field.id"] = "text · its name, which links name",
        ["editor.type.number"] = "number",
        ["editor.type.whole"] = "whole number",
        ["editor.type.trueorfalse"] = "true or false",
        ["editor.type.text"] = "text",
        ["editor.type.id"] = "id of another object",
        ["editor.type.position"] = "position [x, z]",
        ["editor.type.positions"] = "positions [[x, z], ...]",
        ["editor.field.range"] = "{0} to {1}",
        ["editor.field.rangeAbove"] = "more than {0}, at most {1}",
        ["editor.field.names"] = "a {0}",
        ["editor.field.required"] = "must be given",
        ["editor.field.default"] = "default {0}",
        ["editor.problems"] = "Problems: {0} (the game refuses the stage as it stands)",
        ["editor.problems.none"] = "No problems: the game plays this stage",
        ["editor.history"] = "{0} to undo · {1} to redo",
        ["editor.ask.title"] = "Save the changes before closing?",
        ["editor.ask.save"] = "Save (S)",
        ["editor.ask.discard"] = "Close without saving (D)",
        ["editor.ask.stay"] = "Keep editing (Esc)",
        ["editor.play.back"] = "Esc: back to the editor",
        ["editor.play.notFloor"] = "The pointer is not on a floor cell",
        ["editor.play.failed"] = "Cannot play the stage: {0}",
        ["editor.status.saved"] = "Saved {0}",
        ["editor.status.savedRefused"] = "Saved {0}; the game refuses it as it stands, problems to mend: {1}",
        ["editor.status.cannotSave"] = "Cannot save {0}: {1}",
        ["editor.status.copied"] = "Copied {0}",
        ["editor.status.noLink"] = "A {0} does not link to a {1}",
        ["editor.status.needsPatrol"] = "Select a patrolling guard to give it a route",
        ["editor.status.noKind"] = "No kind '{0}'",
        ["editor.status.needsId"] = "An object needs an id",
        ["editor.status.notType"] = "'{0}' is not of the field's type ({1})",
        ["editor.refused.json"] = "Cannot edit: {0}",
        ["editor.refused.noMark"] = "The legend has no character for {0} cells; add one to it",
        ["editor.refused.rowsText"] = "Every floor row must be text before the floor can be painted",
        ["editor.refused.noRows"] = "The file has no floor rows to paint",
        ["editor.refused.tooLarge"] = "A floor plan has at most {0} rows of {1} cells",
        ["editor.refused.fileSize"] = "A stage file holds at most {0} bytes",
        ["editor.refused.notObject"] = "objects[{0}] is not an object of the list",
    };
}
