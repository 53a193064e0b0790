using System.Runtime.CompilerServices;
using Transform = Hushstep.Platform.Objects.Transform;

namespace Hushstep.Platform.Physics;

/// <summary>What a watched transform chain did since it was last captured.</summary>
internal enum ChainChange
{
    None,
    /// <summary>A transform of the chain moved, turned or scaled.</summary>
    Moved,
    /// <summary>The chain itself is another one (re-parented), or it was never captured.</summary>
    Reparented,
}

/// <summary>
/// Remembers a transform and its parents with their versions, so that the physics step can skip everything that
/// did not move. A transform's version only counts its own changes, so a moved parent has to be seen on its own.
/// Chains deeper than four always count as re-parented (everything is looked at again): the stages' trees are
/// shallow, and that keeps this a plain value.
/// </summary>
internal struct TransformWatch
{
    private const int MaxDepth = 4;
    private Chain _chain;
    private Versions _versions;
    private int _depth; // 0: never captured; MaxDepth + 1: too deep to watch

    public ChainChange Compare(Transform t)
    {
        if (_depth == 0) return ChainChange.Reparented;
        if (_depth > MaxDepth) return ChainChange.Reparented;
        var change = ChainChange.None;
        Transform? p = t;
        for (int i = 0; i < _depth; i++, p = p.Parent)
        {
            if (p is null || !ReferenceEquals(_chain[i], p)) return ChainChange.Reparented;
            if (_versions[i] != p.Version) change = ChainChange.Moved;
        }
        return p is null ? change : ChainChange.Reparented;
    }

    public void Capture(Transform t)
    {
        int depth = 0;
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            if (depth == MaxDepth) { _depth = MaxDepth + 1; return; }
            _chain[depth] = p;
            _versions[depth] = p.Version;
            depth++;
        }
        _depth = depth;
    }

    public void Forget() => this = default;

    [InlineArray(MaxDepth)]
    private struct Chain { private Transform? _element; }

    [InlineArray(MaxDepth)]
    private struct Versions { private int _element; }
}
