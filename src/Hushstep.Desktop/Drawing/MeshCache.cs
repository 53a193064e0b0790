/*
 * Keeps one GPU mesh per scene mesh, keyed by object identity, so two meshes with equal contents
 * get separate buffers. TryGet uploads on first use, refreshes the buffers when the version
 * differs and stamps the entry with the current frame. EndFrame advances that frame count and,
 * from the stamps, frees custom meshes left undrawn. Both need the graphics context alive, as does
 * Dispose, which frees whatever remains.
 */
using System.Numerics;
using Raylib_cs;
using OurMesh = Hushstep.Platform.Rendering.Mesh;

namespace Hushstep.Desktop.Drawing;

/// <summary>
/// The GPU copies of the scene's meshes, uploaded in Raylib's space (z mirrored, winding reversed) on first use
/// and again whenever a custom mesh's version moves. A mesh nobody draws for a while is let go.
/// </summary>
public sealed unsafe class MeshCache : IDisposable
{
    private sealed class Entry
    {
        public Mesh Gpu;
        public int Version;
        public long LastUsedFrame;
    }

    /// <summary>
    /// The age is tested only on every 120th frame, so release comes late: a mesh last drawn at
    /// frame 0 survives the sweep at 600, since 600 &gt; 600 is false, and goes at 720.
    /// </summary>
    private const long ForgetAfterFrames = 600;

    private readonly Dictionary<OurMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<OurMesh> _stale = new();
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>The uploaded mesh; false for a mesh with nothing to draw.</summary>
    public bool TryGet(OurMesh mesh, out Mesh gpu)
    {
        // Indices are uploaded as 16-bit values, so a mesh of more than 65535 vertices is refused
        // and not drawn.
        if (mesh.VertexCount == 0 || mesh.TriangleCount == 0 || mesh.VertexCount > ushort.MaxValue)
        {
            gpu = default;
            return false;
        }
        if (!_entries.TryGetValue(mesh, out Entry? e))
        {
            e = new Entry { Gpu = Upload(mesh), Version = mesh.Version };
            _entries.Add(mesh, e);
        }
        else if (e.Version != mesh.Version)
        {
            // Equal counts mean the allocated arrays still fit and can be rewritten in place;
            // otherwise the mesh is freed and built anew.
            if (e.Gpu.VertexCount == mesh.VertexCount && e.Gpu.TriangleCount == mesh.TriangleCount)
            {
                Fill(ref e.Gpu, mesh);
                int vBytes = mesh.VertexCount * 3 * sizeof(float);
                // Raylib numbers a mesh's buffers: 0 holds positions, 2 normals and 6 indices.
                Raylib.UpdateMeshBuffer(e.Gpu, 0, e.Gpu.Vertices, vBytes, 0);
                Raylib.UpdateMeshBuffer(e.Gpu, 2, e.Gpu.Normals, vBytes, 0);
                Raylib.UpdateMeshBuffer(e.Gpu, 6, e.Gpu.Indices, mesh.TriangleCount * 3 * sizeof(ushort), 0);
            }
            else
            {
                Raylib.UnloadMesh(e.Gpu);
                e.Gpu = Upload(mesh);
            }
            e.Version = mesh.Version;
        }
        e.LastUsedFrame = _frame;
        // This struct copy points at the entry's own buffers, so callers must not unload it or
        // keep it across frames.
        gpu = e.Gpu;
        return true;
    }

    /// <summary>Called once a frame: lets go of custom meshes that were not drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        foreach (var pair in _entries)
            if (!pair.Key.IsBuiltIn && _frame - pair.Value.LastUsedFrame > ForgetAfterFrames) _stale.Add(pair.Key);
        for (int i = 0; i < _stale.Count; i++)
        {
            Raylib.UnloadMesh(_entries[_stale[i]].Gpu);
            _entries.Remove(_stale[i]);
        }
        _stale.Clear();
    }

    private static Mesh Upload(OurMesh mesh)
    {
        var gpu = new Mesh(mesh.VertexCount, mesh.TriangleCount);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocIndices();
        new Span<float>(gpu.TexCoords, mesh.VertexCount * 2).Clear();
        Fill(ref gpu, mesh);
        // custom meshes change: keep their buffers writable
        Raylib.UploadMesh(ref gpu, !mesh.IsBuiltIn);
        return gpu;
    }

    private static void Fill(ref Mesh gpu, OurMesh mesh)
    {
        ReadOnlySpan<Vector3> v = mesh.Vertices, n = mesh.Normals;
        ReadOnlySpan<int> t = mesh.Triangles;
        var vertices = new Span<Vector3>(gpu.Vertices, v.Length);
        var normals = new Span<Vector3>(gpu.Normals, v.Length);
        for (int i = 0; i < v.Length; i++)
        {
            vertices[i] = RaylibSpace.Point(v[i]);
            normals[i] = RaylibSpace.Point(n[i]);
        }
        var indices = new Span<ushort>(gpu.Indices, t.Length);
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            // Swapping the last two corners reverses the winding: 0, 1, 2 becomes 0, 2, 1.
            indices[i] = (ushort)t[i];
            indices[i + 1] = (ushort)t[i + 2];
            indices[i + 2] = (ushort)t[i + 1];
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadMesh(e.Gpu);
        _entries.Clear();
    }
}
