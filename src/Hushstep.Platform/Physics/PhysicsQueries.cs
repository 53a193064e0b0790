using System.Numerics;

namespace Hushstep.Platform.Physics;

/// <summary>The current runtime's physics queries, as the game calls them.</summary>
public static class PhysicsQueries
{
    /// <inheritdoc cref="PhysicsWorld.Raycast"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = PhysicsWorld.AllLayers) =>
        Runtime.Current.Physics.Raycast(origin, direction, out hit, maxDistance, layerMask);

    /// <inheritdoc cref="PhysicsWorld.Walls"/>
    public static StaticWalls Walls => Runtime.Current.Physics.Walls;

    /// <inheritdoc cref="PhysicsWorld.OverlapCircle"/>
    public static int OverlapCircle(Vector2 center, float radius, List<Collider> results, int layerMask = PhysicsWorld.AllLayers) =>
        Runtime.Current.Physics.OverlapCircle(center, radius, results, layerMask);
}
