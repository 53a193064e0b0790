/*
 * Checks how StageFile.Parse reads a branch: wrong fields must fail with a message naming file,
 * object and field, and fields left out must get their defaults. Nothing is run; the tests look
 * only at the exception or the parsed configs.
 */
using Hushstep.Game.StageFiles;
using Hushstep.Game.StageObjects.Branch;

namespace Hushstep.Game.Tests.StageObjects.Branch;

/// <summary>The fields of branches as stage files give them.</summary>
public class BranchFieldTests
{
    // empty tiles at (1, -1) and (2, -1)
    private static string Stage(string objects) =>
        $$"""{ "floor": ["XXXXX", "X###X", "X#P#X", "X#..X", "XXXXX"], "objects": [{{objects}}] }""";

    /// <summary>
    /// A branch must lie on floor, so the '.' at (1, -1) is refused. The radius is tried just past
    /// its upper end, 16, and below its lower, -1.
    /// </summary>
    [Theory]
    [InlineData("""{ "id": "t", "kind": "branch", "at": [1, -1] }""", "object 't' (branch), field 'at': (1, -1) is off the floor")]
    [InlineData("""{ "id": "t", "kind": "branch", "at": [1, 1], "noiseRadius": -1 }""", "object 't' (branch), field 'noiseRadius': -1 is not a noise radius (more than 0, at most 15)")]
    [InlineData("""{ "id": "t", "kind": "branch", "at": [1, 1], "noiseRadius": 16 }""", "object 't' (branch), field 'noiseRadius': 16 is not a noise radius")]
    [InlineData("""{ "id": "t", "kind": "branch", "at": [1, 1], "facing": [1] }""", "object 't' (branch), field 'facing': [1] is not a number")]
    [InlineData("""{ "id": "t", "kind": "branch", "at": [1, 1], "noise": 2 }""", "object 't' (branch), field 'noise': ")]
    public void A_wrong_branch_field_fails_naming_the_file_the_object_and_the_field(string branch, string message)
    {
        var e = Assert.Throws<StageFileException>(() => StageFile.Parse(Stage(branch), "stages/07-x.json"));
        Assert.StartsWith("stages/07-x.json: ", e.Message);
        // A fragment is enough: the 'noise' case fixes no reason, only the place.
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Branches_load_with_their_defaults()
    {
        var stage = StageFile.Parse(Stage("""
            { "id": "t", "kind": "branch", "at": [-1, -1], "facing": 45 },
            { "id": "t2", "kind": "branch", "at": [1, 0], "noiseRadius": 15 }
            """), "x.json");
        var branches = stage.Objects.Select(o => o.Config).OfType<BranchConfig>().ToList();
        // Each branch leaves out one field, the radius or the facing, and 15, the largest radius
        // allowed, is accepted.
        Assert.Equal([(45f, BranchConfig.DefaultNoiseRadius), (0f, 15f)], branches.Select(b => (b.Facing, b.NoiseRadius)));
    }
}
