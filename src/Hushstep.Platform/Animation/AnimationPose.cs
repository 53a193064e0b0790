using Hushstep.Platform.Objects;

namespace Hushstep.Platform.Animation;

/// <summary>
/// What a clip's pose function works on: the animated object and its named parts. A part is looked up once among
/// the object's descendants and remembered.
/// </summary>
public sealed class AnimationPose
{
    private readonly Dictionary<string, Transform> _byName = new();
    // every part handed out, in the order first asked for: the blend between clips walks these
    private readonly List<Transform> _parts = new();

    internal AnimationPose(Animator animator) { Animator = animator; }

    public Animator Animator { get; }
    public SceneObject Object => Animator.Object;
    /// <summary>The animated object's own transform (an agent or a tween may be moving it: pose functions leave it be).</summary>
    public Transform Root => Animator.Transform;
    /// <summary>The clip being posed.</summary>
    public AnimationClip? Clip => Animator.CurrentClip;

    internal IReadOnlyList<Transform> KnownParts => _parts;

    /// <summary>The first descendant (depth first) named <paramref name="childName"/>; throws if there is none.</summary>
    public Transform Part(string childName) =>
        FindPart(childName) ?? throw new InvalidOperationException($"'{Object.Name}' has no part named '{childName}'");

    /// <summary>The first descendant (depth first) named <paramref name="childName"/>, or null.</summary>
    public Transform? FindPart(string childName)
    {
        if (_byName.TryGetValue(childName, out var cached))
        {
            if (!cached.Object.IsDestroyed && cached.Object.Name == childName && cached != Root && cached.IsChildOf(Root))
                return cached;
            _byName.Remove(childName);
        }
        var found = Search(Root, childName);
        if (found is null) return null;
        _byName[childName] = found;
        if (!_parts.Contains(found)) _parts.Add(found);
        return found;
    }

    internal void Forget()
    {
        _byName.Clear();
        _parts.Clear();
    }

    private static Transform? Search(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.Object.Name == name && !c.Object.IsDestroyed) return c;
            var deeper = Search(c, name);
            if (deeper is not null) return deeper;
        }
        return null;
    }
}
