using System.Collections;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Scenes;

namespace Hushstep.Game.GameFlow;

/// <summary>Loads the next scene in the background during the splash and switches to it when told.</summary>
public sealed class AsyncSceneTransfer : Behaviour
{
    public string sceneName = "Lobby";
    private SceneLoadOperation? async;

    /// <summary>The background load, once started.</summary>
    public SceneLoadOperation? Load => async;

    protected override void OnFirstFrame() => StartRoutine(loadSceneAsync());

    public IEnumerator loadSceneAsync()
    {
        async = Runtime.LoadSceneAsync(sceneName);
        async.AllowSceneActivation = false;
        yield return null;
    }

    public void Transfer()
    {
        if (async is not null) async.AllowSceneActivation = true;
    }
}
