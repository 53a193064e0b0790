using System.Reflection;
using nkast.Aether.Physics2D.Collision;

namespace Hushstep.Platform.Physics;

/// <summary>
/// Gives the library's broad phase room for its moved proxies and found pairs once the world holds more proxies
/// than it had room for, so that a crowd coming together for the first time (guards chasing the player into one
/// corridor) does not double those buffers in the middle of play. The buffers are grown in the step that follows a
/// stage's build, with room for half as many proxies again, so that what comes in during play (a decoy, a gate
/// turning solid) fits in them.
/// <para>
/// The library grows both buffers itself by doubling and offers no setting for their size, so their fields are
/// reached by reflection. The moved proxies' buffer is kept across steps (it holds the moves the next step pairs up)
/// and is copied over; the pairs' buffer is refilled from empty at every step. Where the fields are not found (a
/// library version that names them otherwise) nothing is done and the library grows the buffers as it always has.
/// </para>
/// </summary>
internal sealed class BroadPhaseRoom
{
    /// <summary>
    /// Pairs made room for, per proxy: a moved proxy pairs with each one its fattened box overlaps, and a crowd of
    /// equal bodies packed tight has six or so about each (a guards' chase reached under two a proxy). 8 bytes a pair.
    /// </summary>
    internal const int PairsPerProxy = 8;

    /// <summary>Proxies made room for at the least.</summary>
    internal const int MinProxies = 64;

    private static readonly Fields? Known = Fields.Find(typeof(DynamicTreeBroadPhase));

    private int _roomFor;

    /// <summary>Whether the library's fields were found: the room is made.</summary>
    internal static bool Works => Known is not null;

    /// <summary>Grows the buffers when the broad phase holds more proxies than they were given room for.</summary>
    public void Fit(IBroadPhase broadPhase)
    {
        int proxies = broadPhase.ProxyCount;
        if (proxies <= _roomFor || Known is not { } f || broadPhase.GetType() != typeof(DynamicTreeBroadPhase)) return;
        // room for half as many again, and for a small room's few: a decoy thrown or a gate turning solid in play
        // then grows nothing
        _roomFor = Math.Max(MinProxies, proxies + proxies / 2);
        f.Grow(broadPhase, f.MoveBuffer, f.MoveCapacity, _roomFor, keep: true);
        f.Grow(broadPhase, f.PairBuffer, f.PairCapacity, PairsPerProxy * _roomFor, keep: false);
    }

    /// <summary>The capacity of the pairs' buffer (for tests).</summary>
    internal static int PairCapacity(IBroadPhase broadPhase) => Known is { } f ? (int)f.PairCapacity.GetValue(broadPhase)! : 0;

    /// <summary>The capacity of the moved proxies' buffer (for tests).</summary>
    internal static int MoveCapacity(IBroadPhase broadPhase) => Known is { } f ? (int)f.MoveCapacity.GetValue(broadPhase)! : 0;

    private sealed record Fields(FieldInfo MoveBuffer, FieldInfo MoveCapacity, FieldInfo PairBuffer, FieldInfo PairCapacity)
    {
        public static Fields? Find(Type type)
        {
            FieldInfo? Field(string name)
            {
                for (Type? t = type; t is not null; t = t.BaseType)
                    if (t.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic) is { } found) return found;
                return null;
            }
            var moves = Field("_moveBuffer");
            var moveCapacity = Field("_moveCapacity");
            var pairs = Field("_pairBuffer");
            var pairCapacity = Field("_pairCapacity");
            if (moves is null || moveCapacity is null || pairs is null || pairCapacity is null) return null;
            if (!moves.FieldType.IsArray || !pairs.FieldType.IsArray || moveCapacity.FieldType != typeof(int) || pairCapacity.FieldType != typeof(int)) return null;
            return new Fields(moves, moveCapacity, pairs, pairCapacity);
        }

        public void Grow(object broadPhase, FieldInfo buffer, FieldInfo capacity, int size, bool keep)
        {
            var old = (Array)buffer.GetValue(broadPhase)!;
            if (old.Length >= size) return;
            var grown = Array.CreateInstance(buffer.FieldType.GetElementType()!, size);
            if (keep) Array.Copy(old, grown, old.Length);
            buffer.SetValue(broadPhase, grown);
            capacity.SetValue(broadPhase, size);
        }
    }
}
