namespace Hushstep.Platform.UI;

/// <summary>The overlay: hands taps to the topmost image that takes them.</summary>
public sealed class UiSystem
{
    private readonly Runtime _runtime;
    internal UiSystem(Runtime runtime) { _runtime = runtime; }

    internal void DispatchPointer() { _ = _runtime; }
}
