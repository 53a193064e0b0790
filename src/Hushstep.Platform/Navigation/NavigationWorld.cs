namespace Hushstep.Platform.Navigation;

/// <summary>The walkable grid of the loaded scene and the path queries over it.</summary>
public sealed class NavigationWorld
{
    private readonly Runtime _runtime;
    internal NavigationWorld(Runtime runtime) { _runtime = runtime; }
    internal Runtime Runtime => _runtime;
}
