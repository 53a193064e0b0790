/*
 * Checks how the stage-file parser handles security cameras and the buttons that name them,
 * without starting a game host. Each case puts its objects on the same small walled floor; wrong
 * fields must raise an exception naming file, object and field, and a valid set must come back as
 * typed configs.
 */
using Hushstep.Game.StageFiles;
using Hushstep.Game.StageObjects.SecurityCameras;

namespace Hushstep.Game.Tests.StageObjects.SecurityCameras;

/// <summary>Security cameras and their buttons in stage files.</summary>
public class CctvFileTests
{
    /// <summary>
    /// The P tile in the middle is (0, 0), so the floor covers -1 to 1 on both axes and (2, 1)
    /// falls on the surrounding X tiles.
    /// </summary>
    private static string Stage(string objects) =>
        $$"""{ "floor": ["XXXXX", "X###X", "X#P#X", "X###X", "XXXXX"], "objects": [{{objects}}] }""";

    /// <summary>
    /// The range rows sit on either side of the allowed span: 0 is excluded, and 31 is just past
    /// the maximum of 30.
    /// </summary>
    [Theory]
    [InlineData("""{ "id": "c", "kind": "cctv", "at": [1, 1], "range": 0 }""", "object 'c' (cctv), field 'range': 0 is not a beam length (more than 0, at most 30)")]
    [InlineData("""{ "id": "c", "kind": "cctv", "at": [1, 1], "range": 31 }""", "object 'c' (cctv), field 'range': 31 is not a beam length")]
    [InlineData("""{ "id": "c", "kind": "cctv", "at": [1, 1], "facing": [90] }""", "object 'c' (cctv), field 'facing': [90] is not a number")]
    [InlineData("""{ "id": "c", "kind": "cctv", "at": [1, 1], "rnage": 3 }""", "object 'c' (cctv), field 'rnage': unknown field (did you mean 'range'?)")]
    [InlineData("""{ "id": "c", "kind": "cctv", "at": [2, 1] }""", "object 'c' (cctv), field 'at': (2, 1) is off the floor")]
    [InlineData("""{ "id": "b", "kind": "cctvButton", "at": [1, 1] }""", "object 'b' (cctvButton), field 'cctv': missing")]
    [InlineData("""{ "id": "b", "kind": "cctvButton", "at": [1, 1], "cctv": "" }""", "object 'b' (cctvButton), field 'cctv': an empty id names nothing")]
    [InlineData("""{ "id": "b", "kind": "cctvButton", "at": [1, 1], "cctv": "nobody" }""", "object 'b' (cctvButton), field 'cctv': no object has the id 'nobody'")]
    [InlineData("""{ "id": "b", "kind": "cctvButton", "at": [1, 1], "cctv": "s" }, { "id": "s", "kind": "postGuard", "at": [-1, 1] }""", "object 'b' (cctvButton), field 'cctv': 's' is a postGuard, not a cctv")]
    [InlineData("""{ "id": "b", "kind": "cctvButton", "at": [1, 1], "cctv": "b" }""", "object 'b' (cctvButton), field 'cctv': an object cannot name itself")]
    public void A_wrong_camera_or_button_field_fails_naming_the_file_the_object_and_the_field(string objects, string message)
    {
        var e = Assert.Throws<StageFileException>(() => StageFile.Parse(Stage(objects), "stages/09-x.json"));
        // The file name is checked on its own, so the rows above can leave it out and hold only
        // the part that differs.
        Assert.StartsWith("stages/09-x.json: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_camera_with_its_defaults_and_two_buttons_load()
    {
        // One button stands before its camera and one after it, so a reference has to resolve in
        // both directions. Two buttons may also share one camera.
        var stage = StageFile.Parse(Stage("""
            { "id": "b1", "kind": "cctvButton", "at": [1, 1], "cctv": "c" },
            { "id": "c", "kind": "cctv", "at": [-1, 1] },
            { "id": "b2", "kind": "cctvButton", "at": [1, -1], "cctv": "c" }
            """), "x.json");
        // Objects keep the order of the file, so index 1 is the camera. With facing and range left
        // out it gets 0 and the default range.
        Assert.Equal(new CctvConfig(0f, CctvConfig.DefaultRange), stage.Objects[1].Config);
        Assert.Equal(new CctvButtonConfig("c"), stage.Objects[2].Config);
    }
}
