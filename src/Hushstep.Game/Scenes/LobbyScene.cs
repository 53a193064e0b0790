using System.Numerics;
using Hushstep.Game.Audio;
using Hushstep.Game.GameFlow;
using Hushstep.Platform.Audio;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;

namespace Hushstep.Game.Scenes;

/// <summary>
/// Build index 1, "Lobby": the objects that live for the whole run. A stage scene carries the same group so it can
/// be started on its own; in a normal run those copies destroy themselves at creation.
/// </summary>
public static class LobbyScene
{
    public const string Name = "Lobby";

    public static void Build(Platform.Runtime runtime)
    {
        SceneKit.MainCamera(new Vector3(0, 0, -10), Vector3.Zero, 60f, new Colour(0.08f, 0.08f, 0.1f));
        var data = BuildPersistent();
        MonetizationBuilder.BuildOnce(runtime, data.GetComponentInChildren<Retention>()!);
    }

    /// <summary>The progress object with the flag reader and day counter beside it, the sound table and the music.</summary>
    public static DataManager BuildPersistent()
    {
        var data = new SceneObject("DataManager");
        var manager = data.AddComponent<DataManager>();
        new SceneObject("RemoteSetter", data.Transform).AddComponent<RemoteSetter>();
        new SceneObject("Retention", data.Transform).AddComponent<Retention>();
        // the keys' and the gamepad's commands to the menu on top
        new SceneObject("MenuDriver", data.Transform).AddComponent<Menus.MenuDriver>();

        var sounds = new SceneObject("SoundManager").AddComponent<SoundManager>();
        sounds.sounds = SoundBank.CreateTable();
        sounds.bank = SoundBank.Current;

        var music = new SceneObject("BGMManager");
        var source = music.AddComponent<AudioSource>();
        source.Loop = true;
        source.Group = AudioGroup.Music;
        var bgm = music.AddComponent<BGMManager>();
        bgm.bank = SoundBank.Current;
        bgm.clips = new AudioClip?[1];
        return manager;
    }
}
