using Hushstep.Platform.Maths;

namespace Hushstep.Platform.Rendering;

/// <summary>
/// Scene-wide drawing settings of one runtime, and the drawable components that are active and enabled right now
/// (in the order they were enabled), so a drawer walks these lists instead of the whole scene graph.
/// </summary>
public sealed class RenderSettings
{
    internal readonly List<MeshRenderer> MeshRendererList = new();
    internal readonly List<Light> LightList = new();
    internal readonly List<Camera> CameraList = new();
    internal readonly List<LineRenderer> LineRendererList = new();
    internal readonly List<SpriteRenderer> SpriteRendererList = new();

    /// <summary>The light that reaches every surface from all sides.</summary>
    public Colour AmbientLight { get; set; } = new(0.4f, 0.4f, 0.45f, 1f);

    public IReadOnlyList<MeshRenderer> MeshRenderers => MeshRendererList;
    public IReadOnlyList<Light> Lights => LightList;
    public IReadOnlyList<Camera> Cameras => CameraList;
    public IReadOnlyList<LineRenderer> LineRenderers => LineRendererList;
    public IReadOnlyList<SpriteRenderer> SpriteRenderers => SpriteRendererList;

    /// <summary>
    /// Room in each list for twice what is shown now: called once a scene is built, so that what is first shown in
    /// play (a door's dust, a guard's alert) joins the lists without growing them.
    /// </summary>
    internal void KeepRoom()
    {
        MeshRendererList.EnsureCapacity(2 * MeshRendererList.Count);
        LightList.EnsureCapacity(2 * LightList.Count);
        CameraList.EnsureCapacity(2 * CameraList.Count);
        LineRendererList.EnsureCapacity(2 * LineRendererList.Count);
        SpriteRendererList.EnsureCapacity(2 * SpriteRendererList.Count);
    }
}
