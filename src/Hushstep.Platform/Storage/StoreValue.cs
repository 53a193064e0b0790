namespace Hushstep.Platform.Storage;

internal enum StoreValueKind : byte
{
    Int,
    Bool,
    Float,
    String,
}

/// <summary>One stored value with its type; no boxing, so a read costs nothing.</summary>
internal readonly struct StoreValue
{
    private StoreValue(StoreValueKind kind, int i, float f, string? s)
    {
        Kind = kind;
        Int = i;
        Float = f;
        Text = s;
    }

    public StoreValueKind Kind { get; }
    public int Int { get; }
    public float Float { get; }
    public string? Text { get; }
    public bool Bool => Int != 0;

    /// <summary>Same type and same stored bits (so NaN is the same as NaN, and 0 is not -0).</summary>
    public bool SameAs(StoreValue other) =>
        Kind == other.Kind && Int == other.Int && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float)
        && string.Equals(Text, other.Text, StringComparison.Ordinal);

    public static StoreValue Of(int value) => new(StoreValueKind.Int, value, 0f, null);
    public static StoreValue Of(bool value) => new(StoreValueKind.Bool, value ? 1 : 0, 0f, null);
    public static StoreValue Of(float value) => new(StoreValueKind.Float, 0, value, null);
    public static StoreValue Of(string value) => new(StoreValueKind.String, 0, 0f, value);

    /// <summary>The name of the type in the file.</summary>
    public static string TypeName(StoreValueKind kind) => kind switch
    {
        StoreValueKind.Int => "int",
        StoreValueKind.Bool => "bool",
        StoreValueKind.Float => "float",
        _ => "string",
    };
}
