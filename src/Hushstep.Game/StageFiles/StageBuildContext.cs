using Hushstep.Game.GameFlow;
using Hushstep.Game.Player;
using Hushstep.Platform;
using Hushstep.Platform.Objects;

namespace Hushstep.Game.StageFiles;

/// <summary>
/// What the builders of stage objects get: the stage, its controller and the player, and the one way two linked
/// objects (a key and its door, a hole and its partner) find each other. Each builder says what it built; a link to
/// another object is made as soon as both are built, whichever of the two comes first in the file.
/// </summary>
public sealed class StageBuildContext(Runtime runtime, StageFile stage, GameManager manager, PlayerMove player)
{
    private readonly Dictionary<string, SceneObject> _built = new(StringComparer.Ordinal);
    private readonly List<(string From, string To, Action<SceneObject> Link)> _waiting = [];

    public Runtime Runtime { get; } = runtime;
    public StageFile Stage { get; } = stage;
    public GameManager Manager { get; } = manager;
    public PlayerMove Player { get; } = player;

    /// <summary>The object of id <paramref name="id"/> is built as <paramref name="root"/>: the links waiting for it are made now.</summary>
    public void Built(string id, SceneObject root)
    {
        if (!_built.TryAdd(id, root)) throw new InvalidOperationException($"stage object '{id}' is built twice");
        for (int i = _waiting.Count - 1; i >= 0; i--)
        {
            if (_waiting[i].To != id) continue;
            var link = _waiting[i].Link;
            _waiting.RemoveAt(i);
            link(root);
        }
    }

    /// <summary>
    /// Links the object <paramref name="from"/> to the <typeparamref name="T"/> of the object <paramref name="to"/>:
    /// now if that one is built, else as soon as it is. A built object without a <typeparamref name="T"/> fails.
    /// </summary>
    public void Link<T>(string from, string to, Action<T> link) where T : Component
    {
        void Make(SceneObject root) => link(root.GetComponentInChildren<T>(includeInactive: true)
            ?? throw new InvalidOperationException($"stage object '{from}' links to '{to}', which was built without a {typeof(T).Name}"));
        if (_built.TryGetValue(to, out var built)) Make(built);
        else _waiting.Add((from, to, Make));
    }

    /// <summary>Once every object is built: fails naming each link whose other end was never built.</summary>
    public void CheckEveryLinkMade()
    {
        if (_waiting.Count == 0) return;
        throw new InvalidOperationException("stage objects link to objects never built: " +
            string.Join(", ", _waiting.Select(w => $"'{w.From}' to '{w.To}'")));
    }
}
