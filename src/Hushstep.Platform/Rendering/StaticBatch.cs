using System.Numerics;
using Hushstep.Platform.Objects;

namespace Hushstep.Platform.Rendering;

/// <summary>
/// Geometry that never moves, merged once at load: the enabled mesh renderers under a root become one mesh per
/// material (split where a mesh would pass the 65,535 vertices a draw call can index), held by new children of the
/// root; the renderers merged are disabled, their objects (and colliders) stay. A material shared by the pieces stays
/// shared, so recolouring it recolours the merged mesh.
/// </summary>
public static class StaticBatch
{
    public const int MaxVertices = ushort.MaxValue;

    /// <summary>Merges the renderers under <paramref name="root"/>; returns the renderers made.</summary>
    public static List<MeshRenderer> Combine(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Matrix4x4.Invert(root.Transform.WorldMatrix, out Matrix4x4 toRoot);
        var byMaterial = new Dictionary<Material, List<MeshRenderer>>(ReferenceEqualityComparer.Instance);
        var order = new List<Material>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.Enabled || r.Mesh is null || r.SharedMaterial is not { } m || r.Mesh.VertexCount > MaxVertices) continue;
            if (!byMaterial.TryGetValue(m, out var list))
            {
                byMaterial[m] = list = new List<MeshRenderer>();
                order.Add(m);
            }
            list.Add(r);
        }
        var made = new List<MeshRenderer>();
        foreach (var material in order)
        {
            var pieces = byMaterial[material];
            if (pieces.Count < 2) continue;
            var vertices = new List<Vector3>();
            var triangles = new List<int>();
            int part = 0;
            bool oneSided = true;
            foreach (var r in pieces)
            {
                var mesh = r.Mesh!;
                if (vertices.Count + mesh.VertexCount > MaxVertices)
                {
                    made.Add(Make(root, material, part++, vertices, triangles, oneSided));
                    vertices.Clear();
                    triangles.Clear();
                    oneSided = true;
                }
                Matrix4x4 m = r.Transform.WorldMatrix * toRoot;
                int first = vertices.Count;
                foreach (var v in mesh.Vertices) vertices.Add(Vector3.Transform(v, m));
                // a mirrored piece turns its faces inside out: wind them back so their fronts still face out
                bool mirrored = m.GetDeterminant() < 0;
                var t = mesh.Triangles;
                for (int i = 0; i + 2 < t.Length; i += 3)
                {
                    triangles.Add(first + t[i]);
                    triangles.Add(first + t[mirrored ? i + 2 : i + 1]);
                    triangles.Add(first + t[mirrored ? i + 1 : i + 2]);
                }
                oneSided &= mesh.OneSided;
                r.Enabled = false;
            }
            if (vertices.Count > 0) made.Add(Make(root, material, part, vertices, triangles, oneSided));
        }
        return made;
    }

    private static MeshRenderer Make(SceneObject root, Material material, int part, List<Vector3> vertices, List<int> triangles, bool oneSided)
    {
        var holder = new SceneObject($"{root.Name} {material.Name} {part}", root.Transform);
        var r = holder.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Custom(vertices.ToArray(), triangles.ToArray(), holder.Name, oneSided);
        r.SharedMaterial = material;
        return r;
    }
}
