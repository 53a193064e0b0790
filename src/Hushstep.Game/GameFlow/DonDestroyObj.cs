using Hushstep.Platform.Objects;

namespace Hushstep.Game.GameFlow;

/// <summary>Keeps its object alive across scene loads.</summary>
public sealed class DonDestroyObj : Behaviour
{
    protected override void OnCreate() => SceneObject.KeepAlive(Object);
}
