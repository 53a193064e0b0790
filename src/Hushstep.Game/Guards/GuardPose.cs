namespace Hushstep.Game.Guards;

/// <summary>The guards' "animation" values: each picks one clip of a guard's animator.</summary>
public static class GuardPose
{
    // the six idle poses a posted guard picks from
    public const int Idle = 1;
    public const int IdleHandsBehind = 9;
    public const int IdleArmsFolded = 10;
    public const int IdleGlancing = 11;
    public const int IdleTapping = 12;
    public const int IdleStretching = 13;

    public const int Walk = 2;
    public const int Run = 3;
    public const int Catch = 4;
    public const int LookAround = 5;
    public const int Sleep = 6;
    public const int WakeUp = 7;
    /// <summary>The woken sleeper's chase.</summary>
    public const int SleeperChase = 8;
}
