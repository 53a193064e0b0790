using System.Numerics;
using Hushstep.Platform.Objects;

namespace Hushstep.Game.GameFlow;

/// <summary>
/// The designer's tiling tool: closes the walkable floor laid under one parent with copies of the blocked tile on
/// every free cell beside it (right, left, forward, back), and removes them again. Run by hand while a stage is
/// made (the stage command of the executable runs it over a stage file); nothing in play calls it.
/// </summary>
public sealed class MapMakeManager : Behaviour
{
    /// <summary>Cells on each axis: whole-unit positions from -1000 to 999.</summary>
    public const int GridSize = 2000;
    /// <summary>The cell of position 0 on each axis.</summary>
    public const int GridOrigin = 1000;
    /// <summary>The height every blocked tile stands at.</summary>
    public const float BlockedTileHeight = 1.5f;

    /// <summary>The blocked tile that is copied.</summary>
    public SceneObject? MapWalkDisableTile;
    /// <summary>Parent of the blocked tiles made.</summary>
    public Transform? walkDisableTileTransform;
    /// <summary>Parent whose direct children are the walkable floor tiles.</summary>
    public Transform? walkAbleTileTransform;
    private SceneObject? MapWalkable;
    /// <summary>Cells holding a blocked tile made in the current run.</summary>
    public bool[,]? walkDisableExist;
    /// <summary>Cells holding a walkable tile.</summary>
    public bool[,]? walkAbleExist;
    private readonly Vector3[] dirVector = [new(1, 0, 0), new(-1, 0, 0), new(0, 0, 1), new(0, 0, -1)];

    /// <summary>The walkable tile being looked at (during a run, the last one after it).</summary>
    public SceneObject? Current => MapWalkable;

    /// <summary>The neighbour directions in the order they are tried: right, left, forward, back.</summary>
    public IReadOnlyList<Vector3> Directions => dirVector;

    /// <summary>The grid cell of a world position: each of x and z cut toward zero, moved by the origin; y ignored.</summary>
    public static (int X, int Z) CellOf(Vector3 p) => ((int)MathF.Truncate(p.X) + GridOrigin, (int)MathF.Truncate(p.Z) + GridOrigin);

    /// <summary>Surrounds the walkable floor with blocked tiles; those of an earlier run are not looked at.</summary>
    public void MakeDisableTiling()
    {
        var walkable = walkAbleTileTransform ?? throw new InvalidOperationException("MapMakeManager: no parent of the walkable tiles is set");
        var blockedParent = walkDisableTileTransform ?? throw new InvalidOperationException("MapMakeManager: no parent of the blocked tiles is set");
        var template = MapWalkDisableTile ?? throw new InvalidOperationException("MapMakeManager: no blocked tile to copy is set");
        ClearGrids();
        var disable = walkDisableExist!;
        var able = walkAbleExist!;
        for (int i = 0; i < walkable.ChildCount; i++)
        {
            MapWalkable = walkable.GetChild(i).Object;
            var (x, z) = CellOf(MapWalkable.Transform.Position);
            able[x, z] = true;
        }
        for (int i = 0; i < walkable.ChildCount; i++)
        {
            MapWalkable = walkable.GetChild(i).Object;
            Vector3 at = MapWalkable.Transform.Position;
            foreach (var d in dirVector)
            {
                Vector3 p = new Vector3(at.X, BlockedTileHeight, at.Z) + d;
                var (x, z) = CellOf(p);
                if (disable[x, z] || able[x, z]) continue;
                var copy = Runtime.Copy(template, blockedParent);
                copy.Transform.Position = p;
                disable[x, z] = true;
            }
        }
        Runtime.Log.Write("map make!");
    }

    /// <summary>Destroys every blocked tile under the parent at once and forgets the marks.</summary>
    public void MakeDelete()
    {
        ClearGrids();
        var blockedParent = walkDisableTileTransform;
        while (blockedParent is { ChildCount: > 0 }) Runtime.DestroyImmediate(blockedParent.GetChild(0).Object);
        Runtime.Log.Write("map delete!");
    }

    // Both grids are made once, on the first run, and emptied for each run after: two fresh 4,000,000-cell grids a
    // run would be the same marks at the cost of 8 MB of garbage each time.
    private void ClearGrids()
    {
        if (walkDisableExist is null) walkDisableExist = new bool[GridSize, GridSize];
        else Array.Clear(walkDisableExist);
        if (walkAbleExist is null) walkAbleExist = new bool[GridSize, GridSize];
        else Array.Clear(walkAbleExist);
    }
}
