using Hushstep.Platform.Objects;

namespace Hushstep.Platform.Physics;

/// <summary>A collision or trigger volume on the floor plane.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports contacts and stops nothing.</summary>
    public bool IsTrigger { get; set; }
}
