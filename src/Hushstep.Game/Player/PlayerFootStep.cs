using Hushstep.Game.Audio;
using Hushstep.Platform.Objects;

namespace Hushstep.Game.Player;

/// <summary>
/// The footfalls of the player's walk and run clips: each restarts the step wave under that foot and plays a
/// footstep (the swamp sound on a swamp floor). The waves are the player's; guards never hear these.
/// </summary>
public sealed class PlayerFootStep : Behaviour
{
    public SoundManager? _sound;
    public SceneObject? walkFootStepL;
    public SceneObject? walkFootStepR;
    public SceneObject? runFootStepL;
    public SceneObject? runFootStepR;
    public bool isSwamp;

    protected override void OnFirstFrame()
    {
        _sound = SoundManager.instance;
        var player = PlayerMove.instance;
        if (player is null) return;
        walkFootStepL = player.walkStepWaveL;
        walkFootStepR = player.walkStepWaveR;
        runFootStepL = player.runStepWaveL;
        runFootStepR = player.runStepWaveR;
    }

    public void LeftWalkStep() => Step(walkFootStepL, SoundId.FootstepWalk);
    public void RightWalkStep() => Step(walkFootStepR, SoundId.FootstepWalk);
    public void LeftRunStep() => Step(runFootStepL, SoundId.FootstepRun);
    public void RightRunStep() => Step(runFootStepR, SoundId.FootstepRun);

    private void Step(SceneObject? wave, int sound)
    {
        if (wave is not null)
        {
            // off and on again: the wave restarts even while the last one still plays
            wave.SetActive(false);
            wave.SetActive(true);
        }
        _sound?.Play(isSwamp ? SoundId.FootstepSwamp : sound);
    }
}
