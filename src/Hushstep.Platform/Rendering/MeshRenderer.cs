using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;

namespace Hushstep.Platform.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's transform. <see cref="Material"/> is this renderer's own copy,
/// made on first use, so a change to it touches no other renderer; <see cref="SharedMaterial"/> is the material
/// as assigned, possibly shared by many (a change there shows on all of them).
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material? _shared;
    private bool _ownsMaterial;

    public Mesh? Mesh { get; set; }

    /// <summary>
    /// The flat colour this solid mesh shows in wherever something nearer the camera hides it (its alpha how strongly),
    /// so a figure behind a wall still shows where it stands; none, the default, leaves what is hidden unseen.
    /// </summary>
    public Colour? SilhouetteColour { get; set; }

    public Material? SharedMaterial
    {
        get => _shared;
        set
        {
            _shared = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: a copy of the shared one, made the first time it is read.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                _shared = _shared?.Clone() ?? new Material("Default-Material (Instance)");
                _ownsMaterial = true;
            }
            return _shared!;
        }
        set
        {
            _shared = value;
            _ownsMaterial = true;
        }
    }

    /// <summary>Whether the instance material was made already (reading <see cref="Material"/> makes it).</summary>
    public bool HasOwnMaterial => _ownsMaterial;

    protected internal override void OnCopied(Component source)
    {
        // a copy starts from the source's current look but must not share the source's own instance
        _ownsMaterial = false;
    }

    protected internal override void OnEnable() => Runtime.Render.MeshRendererList.Add(this);
    protected internal override void OnDisable() => Runtime.Render.MeshRendererList.Remove(this);
}
