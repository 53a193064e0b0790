using Hushstep.Game.GameFlow;
using Hushstep.Game.Player;
using Hushstep.Platform;

namespace Hushstep.Game.StageFiles;

/// <summary>What the builders of stage objects get: the stage, its controller and the player.</summary>
public sealed record StageBuildContext(Runtime Runtime, StageFile Stage, GameManager Manager, PlayerMove Player);
