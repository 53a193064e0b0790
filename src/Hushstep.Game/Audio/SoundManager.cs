using Hushstep.Game.GameFlow;
using Hushstep.Platform.Audio;
using Hushstep.Platform.Objects;

namespace Hushstep.Game.Audio;

/// <summary>
/// Plays the game's sound effects by number, one audio source per table entry, created once and reused.
/// Lives for the whole run beside the progress object. The clips are made on a worker thread at boot; until they are
/// there an effect asked for plays nothing, and they are put in on the first frame (or play) that finds them made.
/// </summary>
public sealed class SoundManager : Behaviour
{
    public static SoundManager? instance { get => RunState.Current.SoundManager; set => RunState.Current.SoundManager = value; }

    public Sound[] sounds = Array.Empty<Sound>();
    public SoundBank bank = SoundBank.Current;
    private bool clipsIn;
    private bool failureTold;

    /// <summary>Every entry has its clip.</summary>
    public bool ClipsIn => clipsIn;

    protected override void OnCreate()
    {
        if (instance is not null && !instance.IsDestroyed)
        {
            SceneObject.Destroy(Object);
            return;
        }
        SceneObject.KeepAlive(Object);
        instance = this;
    }

    protected override void OnFirstFrame()
    {
        foreach (var s in sounds)
        {
            var holder = new SceneObject(s.name);
            var source = holder.AddComponent<AudioSource>();
            s.SetSource(source);
            holder.Transform.SetParent(Transform);
        }
        TakeClips();
    }

    protected override void OnFrame() => TakeClips();

    private void TakeClips()
    {
        if (clipsIn) return;
        if (!bank.IsReady)
        {
            if (bank.Failed && !failureTold)
            {
                failureTold = true;
                Runtime.Log.Write("sound: the clips could not be made; the game plays without sound");
            }
            return;
        }
        clipsIn = true;
        for (int i = 0; i < sounds.Length; i++) sounds[i].TakeClip(bank.Effect(i)!);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Plays entry <paramref name="i"/> when sound is on; an effect asked for while sound is off is dropped.</summary>
    public void Play(int i)
    {
        if (DataManager.instance is not { isSoundUse: true }) return;
        TakeClips();
        sounds[i].Play();
    }

    public void Stop(int i) => sounds[i].Stop();
    public void SetLoop(int i) => sounds[i].SetLoop();
    public void SetLoopCancel(int i) => sounds[i].SetLoopCancel();

    public void SetVolumn(int i, float vol)
    {
        sounds[i].Volumn = vol;
        sounds[i].SetVolumn();
    }
}
