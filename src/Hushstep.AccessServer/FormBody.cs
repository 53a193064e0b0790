using System.Text;

namespace Hushstep.AccessServer;

/// <summary>
/// A URL-encoded form read byte by byte: "+" is a space, "%XX" a byte, and each name and value, once its bytes are
/// decoded, must be well-formed UTF-8 (no stray byte, no overlong form, no surrogate), or the form is refused with the
/// field named. The framework's own reader would put U+FFFD in place of a bad byte, or keep "%FF" as text.
/// </summary>
public static class FormBody
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The fields in the order given, or the reason the body is not a form.</summary>
    public static (List<KeyValuePair<string, string>>? Fields, string? Error) Parse(ReadOnlySpan<byte> body)
    {
        var fields = new List<KeyValuePair<string, string>>();
        var bytes = new List<byte>(64);
        while (!body.IsEmpty)
        {
            int end = body.IndexOf((byte)'&');
            var pair = end < 0 ? body : body[..end];
            body = end < 0 ? [] : body[(end + 1)..];
            if (pair.IsEmpty) continue;
            int eq = pair.IndexOf((byte)'=');
            var rawName = eq < 0 ? pair : pair[..eq];
            var rawValue = eq < 0 ? [] : pair[(eq + 1)..];
            if (Decode(rawName, bytes) is not string name) return (null, $"field {fields.Count + 1}'s name is not valid percent-encoded UTF-8");
            if (Decode(rawValue, bytes) is not string value) return (null, $"'{AccessForm.Shorten(name)}' is not valid percent-encoded UTF-8");
            fields.Add(new(name, value));
        }
        return (fields, null);
    }

    private static string? Decode(ReadOnlySpan<byte> raw, List<byte> bytes)
    {
        bytes.Clear();
        for (int i = 0; i < raw.Length; i++)
        {
            byte b = raw[i];
            if (b == '+') bytes.Add((byte)' ');
            else if (b == '%')
            {
                if (i + 2 >= raw.Length || Hex(raw[i + 1]) is not int hi || Hex(raw[i + 2]) is not int lo) return null;
                bytes.Add((byte)(hi << 4 | lo));
                i += 2;
            }
            else bytes.Add(b);
        }
        try
        {
            return Strict.GetString(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bytes));
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private static int? Hex(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => null,
    };
}
