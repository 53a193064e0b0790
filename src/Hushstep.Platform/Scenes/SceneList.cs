namespace Hushstep.Platform.Scenes;

/// <summary>A scene of the list: a name and the code that builds its objects.</summary>
public sealed record SceneEntry(string Name, Action<Runtime> Build);

/// <summary>The scenes of the game by build index (0 boot, 1 "Lobby", then the stages).</summary>
public sealed class SceneList
{
    private readonly List<SceneEntry> _entries = new();

    public int Count => _entries.Count;
    public SceneEntry this[int buildIndex] => _entries[buildIndex];

    public SceneList Add(string name, Action<Runtime> build)
    {
        _entries.Add(new SceneEntry(name, build));
        return this;
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].Name == name) return i;
        return -1;
    }
}

/// <summary>The loaded scene: its name and build index.</summary>
public readonly record struct Scene(string Name, int BuildIndex);

/// <summary>A background load by name. Progress stops at 0.9 until activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int buildIndex) { BuildIndex = buildIndex; }
    public int BuildIndex { get; }
    /// <summary>While false the loaded scene waits at 0.9 and is not switched in.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    internal long StartFrame;
}
