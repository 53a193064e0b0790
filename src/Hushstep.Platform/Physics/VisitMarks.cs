namespace Hushstep.Platform.Physics;

/// <summary>
/// Hands out the marks that let a pass over the library's broad phase visit each collider once (a collider can
/// have several fixtures). The trigger pass and the queries draw from one counter, so a mark left on a collider by
/// one never looks current to the other.
/// </summary>
internal sealed class VisitMarks
{
    private int _last;

    public int Next() => ++_last;
}
