namespace Hushstep.Game.Audio;

/// <summary>
/// The numbers of the game's sound effects in the sound table, as given to <see cref="SoundManager.Play"/>. The
/// table is indexed by these numbers, so each keeps its place.
/// </summary>
public static class SoundId
{
    public const int FootstepWalk = 0;
    public const int FootstepRun = 1;
    public const int FootstepSwamp = 2;
    public const int BranchSnap = 3;
    public const int FootstepSleeper = 4;
    public const int BushRustle = 5;
    public const int HoleDrop = 6;
    public const int HoleClimb = 7;
    public const int GoalChime = 8;
    public const int BlipLow = 9;
    public const int GoalSparkle = 10;
    public const int BlipHigh = 11;
    public const int DoorClunk = 12;
    public const int DoorCreak = 13;
    public const int GuardHears = 14;
    public const int GuardSpots = 15;
    public const int AlarmSiren = 16;
    public const int ButtonPress = 17;
    public const int CameraOff = 18;
    public const int SpeedUp = 19;
    public const int UiClick = 20;
}
