namespace Hushstep.Platform.Scenes;

/// <summary>Loads scenes of the current runtime's list. Every switch happens at the end of the frame.</summary>
public static class SceneManager
{
    private static Runtime R => Runtime.Current;

    public static int SceneCount => R.Scenes.Count;
    public static Scene ActiveScene => R.ActiveScene;

    /// <summary>Loads a scene by build index as the single scene, at the end of this frame.</summary>
    public static void LoadScene(int buildIndex) => R.LoadScene(buildIndex);

    public static void LoadScene(string name) => R.LoadScene(name);

    /// <summary>Starts a background load; the switch waits for <see cref="SceneLoadOperation.AllowSceneActivation"/>.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name) => R.LoadSceneAsync(name);
}
