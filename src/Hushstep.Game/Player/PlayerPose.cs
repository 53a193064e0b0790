namespace Hushstep.Game.Player;

/// <summary>The player's "animation" values: each picks one clip of the player's animator.</summary>
public static class PlayerPose
{
    /// <summary>Lying inside a hole.</summary>
    public const int LieInHole = 0;
    public const int Idle = 1;
    public const int Walk = 2;
    public const int Run = 3;
    public const int Caught = 4;
    /// <summary>Jumping into or out of a hole.</summary>
    public const int Jump = 5;
}
