namespace Hushstep.Game.Scenes;

/// <summary>
/// The hint cards that teach a device where a stage first uses it: tutorial panels of their own, after the four
/// tutorial panels, each with a text for a touch screen and one for the mouse and keys. A stage file's "hint" names
/// one by the kind of its device; the holes are taught by tutorial panel 3 (bushes and holes).
/// </summary>
public static class DeviceCards
{
    /// <summary>The cards by name, in panel order.</summary>
    public static readonly IReadOnlyList<string> Names = ["bush", "speedPad", "door", "cctv", "alarm", "branch", "obstacleDoor"];

    /// <summary>The tutorial panel that shows a card.</summary>
    public static int Panel(string name)
    {
        for (int i = 0; i < Names.Count; i++)
            if (Names[i] == name) return StageScreen.TutorialTexts.Count + i;
        throw new ArgumentException($"'{name}' is not a device card", nameof(name));
    }

    /// <summary>The panel that teaches a kind of stage object, or -1 for a kind that needs none.</summary>
    public static int PanelTeaching(string kind) => kind switch
    {
        "hole" => 3,
        "key" or "door" => Panel("door"),
        "cctv" or "cctvButton" => Panel("cctv"),
        "alarm" or "alarmButton" => Panel("alarm"),
        "bush" or "speedPad" or "branch" or "obstacleDoor" => Panel(kind),
        _ => -1,
    };

    /// <summary>The card's text keys: on a touch screen, and with the mouse and keys.</summary>
    public static string TouchText(string name) => "hint." + name + ".touch";
    public static string MouseText(string name) => "hint." + name + ".mouse";
}
