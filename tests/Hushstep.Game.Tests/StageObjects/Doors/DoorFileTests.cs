using Hushstep.Game.StageFiles;
using Hushstep.Game.StageObjects.Doors;

namespace Hushstep.Game.Tests.StageObjects.Doors;

/// <summary>Keys, doors and gates in stage files: their fields, their links, and doors on the way to the goal.</summary>
public class DoorFileTests
{
    // two rooms, x -1..1 around the start and x 5..7, joined by a corridor along z = 0 from x = 2 to 4
    private static string Rooms(string objects) => $$"""
        { "floor": ["###XXX###",
                    "#P#######",
                    "###XXX###"], "objects": [{{objects}}] }
        """;

    private const string Pair = """
        { "id": "k", "kind": "key", "at": [0, 0], "door": "d" },
        { "id": "d", "kind": "door", "at": [1, 0], "key": "k" }
        """;

    [Theory]
    [InlineData("""{ "id": "k", "kind": "key", "at": [0, 0] }""", "object 'k' (key), field 'door': missing")]
    [InlineData("""{ "id": "k", "kind": "key", "at": [0, 0], "door": "" }""", "object 'k' (key), field 'door': an empty id names nothing: give the id of the door this key opens")]
    [InlineData("""{ "id": "k", "kind": "key", "at": [0, 0], "door": 3 }""", "object 'k' (key), field 'door': 3 is not text")]
    [InlineData("""{ "id": "d", "kind": "door", "at": [1, 0] }""", "object 'd' (door), field 'key': missing")]
    [InlineData("""{ "id": "d", "kind": "door", "at": [1, 0], "key": "k", "layer": 32 }""", "object 'd' (door), field 'layer': 32 is not a physics layer (0 to 31)")]
    [InlineData("""{ "id": "d", "kind": "door", "at": [1, 0], "key": "k", "layer": -1 }""", "field 'layer': -1 is not a physics layer (0 to 31)")]
    [InlineData("""{ "id": "d", "kind": "door", "at": [1, 0], "key": "k", "facing": "east" }""", "object 'd' (door), field 'facing': \"east\" is not a number")]
    [InlineData("""{ "id": "g", "kind": "obstacleDoor", "at": [1, 0], "startHeight": 3.5 }""", "object 'g' (obstacleDoor), field 'startHeight': 3.5 is not a start height (from -3 to 3)")]
    [InlineData("""{ "id": "g", "kind": "obstacleDoor", "at": [1, 0], "layer": 1.5 }""", "object 'g' (obstacleDoor), field 'layer': 1.5 is not a whole number")]
    [InlineData("""{ "id": "g", "kind": "obstacleDoor", "at": [1, 0], "hieght": 1 }""", "object 'g' (obstacleDoor), field 'hieght': unknown field")]
    [InlineData("""{ "id": "k", "kind": "key", "at": [0, 0], "door": "nobody" }""", "object 'k' (key), field 'door': no object has the id 'nobody'")]
    [InlineData("""{ "id": "k", "kind": "key", "at": [0, 0], "door": "g" }, { "id": "g", "kind": "obstacleDoor", "at": [1, 0] }""", "object 'k' (key), field 'door': 'g' is a obstacleDoor, not a door")]
    [InlineData("""{ "id": "d", "kind": "door", "at": [1, 0], "key": "g" }, { "id": "g", "kind": "goal", "at": [0, 0] }""", "object 'd' (door), field 'key': 'g' is a goal, not a key")]
    // a second key for a door that names another
    [InlineData(Pair + """, { "id": "k2", "kind": "key", "at": [-1, 0], "door": "d" }""", "object 'k2' (key), field 'door': 'd' does not name 'k2' back in its field 'key'")]
    [InlineData("""{ "id": "d", "kind": "door", "at": [1, 0], "key": "k" }, { "id": "k", "kind": "key", "at": [0, 0], "door": "d2" }, { "id": "d2", "kind": "door", "at": [-1, 0], "key": "k" }""",
        "object 'd' (door), field 'key': 'k' does not name 'd' back in its field 'door'")]
    [InlineData("""{ "id": "k", "kind": "key", "at": [0, 0], "door": "d" }, { "id": "d", "kind": "door", "at": [3, 1], "key": "k" }""", "object 'd' (door), field 'at': (3, 1) is off the floor")]
    public void A_wrong_key_door_or_gate_field_fails_naming_the_file_the_object_and_the_field(string objects, string message)
    {
        var e = Assert.Throws<StageFileException>(() => StageFile.Parse(Rooms(objects), "stages/09-x.json"));
        Assert.StartsWith("stages/09-x.json: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_door_its_key_and_a_gate_load_with_their_defaults()
    {
        var stage = StageFile.Parse(Rooms(Pair + """, { "id": "g", "kind": "obstacleDoor", "at": [2, 0] }"""), "x.json");
        Assert.Equal(new DoorConfig("k", 0f, 0), stage.Objects[1].Config);
        Assert.Equal(new KeyConfig("d"), stage.Objects[0].Config);
        Assert.Equal(new ObstacleDoorConfig(0f, ObstacleDoorConfig.DefaultStartHeight, 0), stage.Objects[2].Config);
    }

    // the goal in the far room: every way to it runs through the corridor
    [Theory]
    // the door's key lies in the start room: the door opens on the way
    [InlineData("""{ "id": "k", "kind": "key", "at": [-1, 1], "door": "d" }, { "id": "d", "kind": "door", "at": [2, 0], "key": "k", "facing": 90 }""", true)]
    // the key lies behind its own door
    [InlineData("""{ "id": "k", "kind": "key", "at": [6, 1], "door": "d" }, { "id": "d", "kind": "door", "at": [2, 0], "key": "k", "facing": 90 }""", false)]
    // the key lies on its own door's tile: no one can step there before the door is open
    [InlineData("""{ "id": "k", "kind": "key", "at": [2, 0], "door": "d" }, { "id": "d", "kind": "door", "at": [2, 0], "key": "k", "facing": 90 }""", false)]
    // two doors in the corridor, the second one's key between them
    [InlineData("""
        { "id": "k1", "kind": "key", "at": [0, -1], "door": "d1" }, { "id": "d1", "kind": "door", "at": [2, 0], "key": "k1", "facing": 90 },
        { "id": "k2", "kind": "key", "at": [3, 0], "door": "d2" }, { "id": "d2", "kind": "door", "at": [4, 0], "key": "k2", "facing": 90 }
        """, true)]
    // the same, the first door's key in the far room: neither ever opens
    [InlineData("""
        { "id": "k1", "kind": "key", "at": [6, -1], "door": "d1" }, { "id": "d1", "kind": "door", "at": [2, 0], "key": "k1", "facing": 90 },
        { "id": "k2", "kind": "key", "at": [3, 0], "door": "d2" }, { "id": "d2", "kind": "door", "at": [4, 0], "key": "k2", "facing": 90 }
        """, false)]
    // a gate lets the player through before it rises
    [InlineData("""{ "id": "g", "kind": "obstacleDoor", "at": [2, 0], "facing": 90 }""", true)]
    public void A_locked_door_on_the_only_way_to_the_goal_passes_the_reachability_check_exactly_when_its_key_can_be_reached(string objects, bool loads)
    {
        string json = Rooms(objects + """, { "id": "goal", "kind": "goal", "at": [7, 0] }""");
        if (loads)
        {
            StageFile.Parse(json, "x.json");
            return;
        }
        var e = Assert.Throws<StageFileException>(() => StageFile.Parse(json, "x.json"));
        Assert.Equal("x.json: object 'goal' (goal), field 'at': (7, 0) cannot be reached from the player's start over the floor", e.Message);
    }
}
