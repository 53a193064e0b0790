/*
 * Feeds small stage texts to StageFile.Parse and checks how alarms and their buttons are read from
 * them. Two theories each hold one half of the pair correct and vary the other, expecting a
 * StageFileException that names the file, the object and the field. A last test loads two correct
 * pairs and reads their configs back. Parsing is as far as it goes: no stage is run, so the file
 * path is only text for the message.
 */
using Hushstep.Game.StageFiles;
using Hushstep.Game.StageObjects.Alarm;

namespace Hushstep.Game.Tests.StageObjects.Alarm;

/// <summary>The fields of alarms and their buttons as stage files give them.</summary>
public class AlarmFieldTests
{
    // a wall at (2, 0), empty tiles at (1, -1) and (2, -1)
    private static string Stage(string objects) =>
        $$"""{ "floor": ["XXXXX", "X###X", "X#P#X", "X#..X", "XXXXX"], "objects": [{{objects}}] }""";

    /// <summary>
    /// The correct half for the alarm cases: it stands on floor and names 'a', so an alarm 'a' that
    /// names 'b' completes the pair and the fault under test is the one left to report.
    /// </summary>
    private const string Button = """{ "id": "b", "kind": "alarmButton", "at": [-1, 1], "alarm": "a" }""";

    /// <summary>
    /// Positions count from the P at column 2, row 2, with the second number growing up the plan.
    /// So (1, -1) is column 3 of row 3, a '.', and (7, 0) lies outside the plan; both give the same
    /// message, because an alarm may stand on floor or wall and on nothing else.
    /// </summary>
    [Theory]
    [InlineData("""{ "id": "a", "kind": "alarm", "at": [1, 1], "button": "b", "noiseRadius": 0 }""", "object 'a' (alarm), field 'noiseRadius': 0 is not a noise radius (more than 0, at most 15)")]
    [InlineData("""{ "id": "a", "kind": "alarm", "at": [1, 1], "button": "b", "noiseRadius": 15.5 }""", "object 'a' (alarm), field 'noiseRadius': 15.5 is not a noise radius")]
    [InlineData("""{ "id": "a", "kind": "alarm", "at": [1, 1], "button": "b", "noiseRadius": "loud" }""", "object 'a' (alarm), field 'noiseRadius': \"loud\" is not a number")]
    [InlineData("""{ "id": "a", "kind": "alarm", "at": [1, 1], "button": "b", "radius": 3 }""", "object 'a' (alarm), field 'radius': ")]
    [InlineData("""{ "id": "a", "kind": "alarm", "at": [1, 1], "button": "b", "facing": "east" }""", "object 'a' (alarm), field 'facing': \"east\" is not a number")]
    [InlineData("""{ "id": "a", "kind": "alarm", "at": [1, -1], "button": "b" }""", "object 'a' (alarm), field 'at': (1, -1) is neither floor nor wall")]
    [InlineData("""{ "id": "a", "kind": "alarm", "at": [7, 0], "button": "b" }""", "object 'a' (alarm), field 'at': (7, 0) is neither floor nor wall")]
    [InlineData("""{ "id": "a", "kind": "alarm", "at": [1, 1] }""", "object 'a' (alarm), field 'button': missing")]
    [InlineData("""{ "id": "a", "kind": "alarm", "at": [1, 1], "button": 3 }""", "object 'a' (alarm), field 'button': 3 is not text")]
    [InlineData("""{ "id": "a", "kind": "alarm", "at": [1, 1], "button": "nope" }""", "object 'a' (alarm), field 'button': no object has the id 'nope'")]
    [InlineData("""{ "id": "a", "kind": "alarm", "at": [1, 1], "button": "a" }""", "object 'a' (alarm), field 'button': an object cannot name itself")]
    [InlineData("""{ "id": "a", "kind": "alarm", "at": [1, 1], "button": "g" }, { "id": "g", "kind": "goal", "at": [0, 1] }""", "object 'a' (alarm), field 'button': 'g' is a goal, not a alarmButton")]
    public void A_wrong_alarm_field_fails_naming_the_file_the_object_and_the_field(string alarm, string message)
    {
        // The varied alarm comes first and the good button after it. The last case brings a goal
        // 'g' of its own, so there the alarm's reference finds an object, but one of the wrong
        // kind.
        var e = Assert.Throws<StageFileException>(() => StageFile.Parse(Stage(alarm + ", " + Button), "stages/07-x.json"));
        // The path passed to Parse must open the message, so that whoever edits a stage knows
        // which file to look in.
        Assert.StartsWith("stages/07-x.json: ", e.Message);
        // Expected texts may be fragments. The 15.5 case leaves out the allowed range that the 0
        // case spells out, and the 'radius' case stops at the colon, which leaves the wording of
        // the reason free.
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Here the alarm is fixed and the buttons vary. Unlike an alarm, a button must stand on floor,
    /// so the wall at (2, 0) is refused for it.
    /// </summary>
    [Theory]
    [InlineData("""{ "id": "b", "kind": "alarmButton", "at": [2, 0], "alarm": "a" }""", "object 'b' (alarmButton), field 'at': (2, 0) is off the floor")]
    [InlineData("""{ "id": "b", "kind": "alarmButton", "at": [-1, 1] }""", "object 'b' (alarmButton), field 'alarm': missing")]
    [InlineData("""{ "id": "b", "kind": "alarmButton", "at": [-1, 1], "alarm": "a", "noiseRadius": 3 }""", "object 'b' (alarmButton), field 'noiseRadius': ")]
    // the button names another alarm, or the alarm another button: the pair must name each other
    [InlineData("""{ "id": "b", "kind": "alarmButton", "at": [-1, 1], "alarm": "a2" }, { "id": "a2", "kind": "alarm", "at": [0, 1], "button": "b" }""", "object 'a' (alarm), field 'button': 'b' does not name 'a' back in its field 'alarm'")]
    [InlineData("""{ "id": "b", "kind": "alarmButton", "at": [-1, 1], "alarm": "a" }, { "id": "b2", "kind": "alarmButton", "at": [0, 1], "alarm": "a" }""", "object 'b2' (alarmButton), field 'alarm': 'a' does not name 'b2' back in its field 'button'")]
    public void A_wrong_button_fails_naming_the_file_the_object_and_the_field(string buttons, string message)
    {
        // This alarm names 'b' in each case. In the last case 'b' answers correctly and the extra
        // 'b2' is the one refused, since 'a' can name only one button.
        string alarm = """{ "id": "a", "kind": "alarm", "at": [1, 1], "button": "b" }""";
        var e = Assert.Throws<StageFileException>(() => StageFile.Parse(Stage(alarm + ", " + buttons), "stages/07-x.json"));
        Assert.StartsWith("stages/07-x.json: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// The first button stands before the alarm it names and the second after, so a reference must
    /// resolve in either direction through the file.
    /// </summary>
    [Fact]
    public void Alarms_and_buttons_load_with_their_defaults_an_alarm_on_floor_or_on_a_wall()
    {
        var stage = StageFile.Parse(Stage("""
            { "id": "b", "kind": "alarmButton", "at": [-1, 1], "alarm": "a" },
            { "id": "a", "kind": "alarm", "at": [2, 0], "button": "b" },
            { "id": "a2", "kind": "alarm", "at": [1, 1], "button": "b2", "noiseRadius": 2.5, "facing": 90 },
            { "id": "b2", "kind": "alarmButton", "at": [0, 1], "alarm": "a2" }
            """), "x.json");
        // Objects keep the order of the file, so 'a' comes before 'a2' in the expected list.
        var alarms = stage.Objects.Select(o => o.Config).OfType<AlarmConfig>().ToList();
        // The first alarm gives neither radius nor facing and must get the default radius and 0.
        // It is on the wall only because (2, 0) is an X; no field of the stage says so.
        Assert.Equal([(true, AlarmConfig.DefaultNoiseRadius, 0f, "b"), (false, 2.5f, 90f, "b2")],
            alarms.Select(a => (a.OnWall, a.NoiseRadius, a.Facing, a.Button)));
        Assert.Equal(["a", "a2"], stage.Objects.Select(o => o.Config).OfType<AlarmButtonConfig>().Select(b => b.Alarm));
    }
}
