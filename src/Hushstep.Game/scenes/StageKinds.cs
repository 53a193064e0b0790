namespace Hushstep.Game.Scenes;

/// <summary>The stage-object kinds this build can load, each with its checks and its builder.</summary>
public static class StageKinds
{
    public const string Goal = "goal";

    /// <summary>The four guard kinds and the goal. Safe to call more than once.</summary>
    public static void RegisterGuardsAndGoal()
    {
        foreach (var kind in GuardSpec.Kinds.Keys)
        {
            StageFile.KnownKinds.Add(kind);
            StageFile.KindChecks[kind] = static (stage, o) => GuardSpec.Read(stage, o);
            StageScene.ObjectBuilders[kind] = GuardBuilder.Build;
        }
        StageFile.KnownKinds.Add(Goal);
        StageFile.KindChecks[Goal] = static (_, o) => o.Float("facing", 0f);
        StageScene.ObjectBuilders[Goal] = GoalBuilder.Build;
    }
}
