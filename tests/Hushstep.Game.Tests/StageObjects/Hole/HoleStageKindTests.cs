/*
 * Checks how the stage-file parser treats paired holes, without starting a game host. A shared
 * helper wraps each list of objects in one fixed floor of two rooms. One group of cases expects
 * the parse to fail with a message naming the object and the field. The others ask whether a pair
 * of holes counts as a route from the player's start to a goal in the walled-off room.
 */
using Hushstep.Game.StageFiles;

namespace Hushstep.Game.Tests.StageObjects.Hole;

/// <summary>
/// Coordinates count from the P tile at (0, 0): the left room spans x from -2 to 2, the X column is
/// x = 3 and the right room spans x from 4 to 6.
/// </summary>
public class HoleStageKindTests
{
    // the start in the left room; the right room is walled off
    private static string Stage(string objects) =>
        $$"""{ "floor": ["#####X###", "##P##X###", "#####X###"], "objects": [{{objects}}] }""";

    /// <summary>
    /// The last row also names a partner that does not exist, so it pins an order too: the unknown
    /// field is reported ahead of the broken reference.
    /// </summary>
    [Theory]
    [InlineData("""{ "id": "a", "kind": "hole", "at": [1, 0] }""",
        "t.json: object 'a' (hole), field 'pair': missing")]
    [InlineData("""{ "id": "a", "kind": "hole", "at": [1, 0], "pair": "" }""",
        "t.json: object 'a' (hole), field 'pair': give the id of the partner hole")]
    [InlineData("""{ "id": "a", "kind": "hole", "at": [1, 0], "pair": 3 }""",
        "t.json: object 'a' (hole), field 'pair': 3 is not text")]
    [InlineData("""{ "id": "a", "kind": "hole", "at": [1, 0], "pair": "b" }""",
        "t.json: object 'a' (hole), field 'pair': no object has the id 'b'")]
    [InlineData("""{ "id": "a", "kind": "hole", "at": [1, 0], "pair": "a" }""",
        "t.json: object 'a' (hole), field 'pair': an object cannot name itself")]
    [InlineData("""{ "id": "a", "kind": "hole", "at": [1, 0], "pair": "s" }, { "id": "s", "kind": "postGuard", "at": [-1, 0] }""",
        "t.json: object 'a' (hole), field 'pair': 's' is a postGuard, not a hole")]
    [InlineData("""{ "id": "a", "kind": "hole", "at": [1, 0], "pair": "b" }, { "id": "b", "kind": "hole", "at": [-1, 0], "pair": "c" }, { "id": "c", "kind": "hole", "at": [0, 1], "pair": "b" }""",
        "t.json: object 'a' (hole), field 'pair': 'b' does not name 'a' back in its field 'pair'")]
    [InlineData("""{ "id": "a", "kind": "hole", "at": [3, 0], "pair": "b" }, { "id": "b", "kind": "hole", "at": [-1, 0], "pair": "a" }""",
        "t.json: object 'a' (hole), field 'at': (3, 0) is off the floor")]
    [InlineData("""{ "id": "a", "kind": "hole", "at": [1, 0], "pair": "b", "oppHole": "b" }""",
        "t.json: object 'a' (hole), field 'oppHole': unknown field")]
    public void A_wrong_hole_fails_naming_the_object_the_field_and_the_ids(string objects, string message)
    {
        var e = Assert.Throws<StageFileException>(() => StageFile.Parse(Stage(objects), "t.json"));
        // Only the beginning is compared, so a message may run on after the expected text.
        Assert.StartsWith(message, e.Message);
    }

    [Theory]
    [InlineData("[1, 0]", "[4, 0]")] // in at the start's side
    [InlineData("[4, 0]", "[1, 0]")] // listed from the far side first
    public void A_pair_is_a_way_across_for_the_goal_reachability(string first, string second)
    {
        var stage = StageFile.Parse(Stage($$"""
            { "id": "a", "kind": "hole", "at": {{first}}, "pair": "b" }, { "id": "b", "kind": "hole", "at": {{second}}, "pair": "a" },
            { "id": "g", "kind": "goal", "at": [5, 1] }
            """), "t.json");
        // Reaching this line is the real check, because an unreachable goal makes Parse throw.
        Assert.Equal(3, stage.Objects.Count);
    }

    /// <summary>
    /// Both holes lie at x = 1 and x = -1, on the start's side of the wall, so the goal at x = 5
    /// stays cut off.
    /// </summary>
    [Fact]
    public void A_pair_within_one_room_opens_no_way_across()
    {
        var e = Assert.Throws<StageFileException>(() => StageFile.Parse(Stage("""
            { "id": "a", "kind": "hole", "at": [1, 0], "pair": "b" }, { "id": "b", "kind": "hole", "at": [-1, 0], "pair": "a" },
            { "id": "g", "kind": "goal", "at": [5, 1] }
            """), "t.json"));
        Assert.Equal("t.json: object 'g' (goal), field 'at': (5, 1) cannot be reached from the player's start over the floor", e.Message);
    }
}
