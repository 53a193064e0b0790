using Hushstep.Game.Guards;
using Hushstep.Game.StageObjects.Alarm;
using Hushstep.Game.StageObjects.Branch;
using Hushstep.Game.StageObjects.Bush;
using Hushstep.Game.StageObjects.Doors;
using Hushstep.Game.StageObjects.Goal;
using Hushstep.Game.StageObjects.Hole;
using Hushstep.Game.StageObjects.SecurityCameras;
using Hushstep.Game.StageObjects.SpeedPad;

namespace Hushstep.Game.StageFiles;

/// <summary>
/// The stage-object kinds a stage file may name, one entry per kind. The game's set lists every family; a test may
/// make a set of its own. Two kinds of one name fail when the set is made, which for the game's set is start-up.
/// </summary>
public sealed class StageKinds
{
    private readonly Dictionary<string, StageObjectKind> _byName = new(StringComparer.Ordinal);

    public StageKinds(IEnumerable<StageObjectKind> kinds)
    {
        foreach (var k in kinds)
            if (!_byName.TryAdd(k.Name, k)) throw new InvalidOperationException($"two stage-object kinds are named '{k.Name}'");
    }

    /// <summary>Every kind of the game.</summary>
    public static StageKinds Game { get; } = new(
    [
        GuardStageKind.Patrol,
        GuardStageKind.Post,
        GuardStageKind.Turning,
        GuardStageKind.Sleeping,
        new GoalStageKind(),
        new HoleStageKind(),
        new BushStageKind(),
        new SpeedPadStageKind(),
        new AlarmStageKind(),
        new AlarmButtonStageKind(),
        new BranchStageKind(),
        new KeyStageKind(),
        new DoorStageKind(),
        new ObstacleDoorStageKind(),
        new CctvStageKind(),
        new CctvButtonStageKind(),
    ]);

    public IEnumerable<string> Names => _byName.Keys.Order(StringComparer.Ordinal);

    public StageObjectKind? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>This set with more kinds added (for tests of kinds the game does not ship).</summary>
    public StageKinds With(params StageObjectKind[] more) => new(_byName.Values.Concat(more));
}
