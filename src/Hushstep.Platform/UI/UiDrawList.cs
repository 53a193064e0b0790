namespace Hushstep.Platform.UI;

/// <summary>
/// The overlay's graphics in draw order, bottom first. A view of a list the UI system reuses: foreach over it
/// allocates nothing, and it is valid until the next rebuild.
/// </summary>
public readonly struct UiDrawList
{
    private static readonly List<UiGraphic> Empty = new();
    private readonly List<UiGraphic>? _items;

    internal UiDrawList(List<UiGraphic> items) => _items = items;

    public int Count => (_items ?? Empty).Count;
    public UiGraphic this[int index] => (_items ?? Empty)[index];
    public List<UiGraphic>.Enumerator GetEnumerator() => (_items ?? Empty).GetEnumerator();
}
