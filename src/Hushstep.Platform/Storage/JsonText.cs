using System.Text;
using System.Text.Json;

namespace Hushstep.Platform.Storage;

/// <summary>
/// Text out of parsed JSON that anyone may have written. An escaped lone surrogate (<c>"\ud800"</c>) is valid JSON
/// but no text: the reader refuses to turn it into a string, so every string is taken through here, and text the
/// game writes is checked before it is kept (the JSON writer refuses it just the same).
/// </summary>
internal static class JsonText
{
    /// <summary>The string value of <paramref name="element"/> (a JSON string), or null when it is not text.</summary>
    public static string? StringOf(JsonElement element)
    {
        try { return element.GetString(); }
        catch (InvalidOperationException) when (element.ValueKind == JsonValueKind.String) { return null; }
    }

    /// <summary>The name of <paramref name="property"/>, or null when it is not text.</summary>
    public static string? NameOf(JsonProperty property)
    {
        try { return property.Name; }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>
    /// True when every name and string in <paramref name="element"/> is text. Checked once after parsing, so that
    /// nothing read later (a name looked up, a string taken) can fail on an escaped lone surrogate.
    /// </summary>
    public static bool AllText(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                return StringOf(element) is not null;
            case JsonValueKind.Object:
                foreach (var p in element.EnumerateObject())
                    if (NameOf(p) is null || !AllText(p.Value)) return false;
                return true;
            case JsonValueKind.Array:
                foreach (var e in element.EnumerateArray())
                    if (!AllText(e)) return false;
                return true;
            default:
                return true;
        }
    }

    /// <summary>A message on one line: a parser's message may quote the broken text, line breaks and all.</summary>
    public static string OneLine(string message)
    {
        var b = new StringBuilder(message.Length);
        foreach (char c in message) b.Append(char.IsControl(c) ? ' ' : c);
        return b.ToString();
    }

    /// <summary>True when <paramref name="text"/> has no lone surrogate, so that it can be written as UTF-8.</summary>
    public static bool IsValid(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(c)) return false;
        }
        return true;
    }

    /// <summary>A short, printable quotation of a name for a message.</summary>
    public static string Quote(string text)
    {
        var b = new StringBuilder(Math.Min(text.Length, 40) + 2);
        b.Append('\'');
        foreach (char c in text.Length > 40 ? text[..40] : text) b.Append(char.IsControl(c) ? '?' : c);
        if (text.Length > 40) b.Append('…');
        return b.Append('\'').ToString();
    }
}
