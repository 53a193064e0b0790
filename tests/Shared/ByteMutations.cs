/*
 * Makes damaged copies of corpus files for fuzz tests and turns bytes into loggable text and back.
 * The generator from Of draws a source index and a list of mutations, and Apply plays that list in
 * order, each change working on the bytes the earlier ones left. A Mutation carries only fractions
 * and raw integers; Apply and Mutation.ToString each reduce the bit and table indexes by the same
 * modulo, and must stay in step for a log to be true. FromPrintable reads back what Printable
 * writes.
 */
using System.Text;
using CsCheck;

namespace Hushstep.Tests.Shared;

/// <summary>
/// The generator picks up a new kind by itself, but Apply ignores one it has no case for, and
/// Mutation.ToString's fallback arm would report it as a truncation.
/// </summary>
public enum MutationKind { FlipBit, Insert, Delete, Splice, Duplicate, Truncate, ReplaceNumber }

/// <summary>
/// One change to a file's bytes. Places are fractions of the length, so a shrunk mutation stays inside the file
/// whatever the other changes did to it.
/// </summary>
public readonly record struct Mutation(MutationKind Kind, double At, int Length, int Token, double From, int Donor)
{
    /// <summary>
    /// Places are printed as fractions, since the byte offset depends on the length left by the
    /// mutations before this one.
    /// </summary>
    public override string ToString() => Kind switch
    {
        MutationKind.FlipBit => $"flip bit {Length % 8} at {At:0.###}",
        MutationKind.Insert => $"insert {Escape(ByteMutations.Tokens[Token % ByteMutations.Tokens.Length])} at {At:0.###}",
        MutationKind.Delete => $"delete {Length} at {At:0.###}",
        MutationKind.Splice => $"splice {Length} from file {Donor} at {From:0.###} over {At:0.###}",
        MutationKind.Duplicate => $"duplicate {Length} at {At:0.###}",
        MutationKind.ReplaceNumber => $"replace the number at {At:0.###} with {Escape(ByteMutations.Numbers[Token % ByteMutations.Numbers.Length])}",
        _ => $"truncate at {At:0.###}",
    };

    internal static string Escape(byte[] b) => "\"" + ByteMutations.Printable(b) + "\"";
}

/// <summary>A corpus file with changes made to its bytes: flips, inserts, deletes, splices from another file, cuts.</summary>
public sealed record MutatedFile(int Source, IReadOnlyList<Mutation> Mutations, byte[] Bytes)
{
    /// <summary>
    /// Source indexes the corpus, so names must list the files in corpus order.
    /// </summary>
    public string Describe(IReadOnlyList<string> names) =>
        $"{names[Source]} with {string.Join("; ", Mutations)}\n{ByteMutations.Printable(Bytes)}";
}

public static class ByteMutations
{
    /// <summary>What an insert puts in: the format's own punctuation, extreme numbers and broken UTF-8.</summary>
    public static readonly byte[][] Tokens =
    [
        "\""u8.ToArray(), "{"u8.ToArray(), "}"u8.ToArray(), "["u8.ToArray(), "]"u8.ToArray(), ","u8.ToArray(), ":"u8.ToArray(),
        "\\"u8.ToArray(), "\n"u8.ToArray(), "-"u8.ToArray(), "0"u8.ToArray(), "1e38"u8.ToArray(), "-1e38"u8.ToArray(),
        "1e-45"u8.ToArray(), "1e999"u8.ToArray(), "NaN"u8.ToArray(), "99999999999999999999"u8.ToArray(), "null"u8.ToArray(),
        "true"u8.ToArray(), "\"\\u0000\""u8.ToArray(), "\"\\ud800\""u8.ToArray(), "/*"u8.ToArray(), "//"u8.ToArray(),
        [0x00], [0xFF], [0xC3], [0xED, 0xA0, 0x80], [0xEF, 0xBB, 0xBF], [0xF0, 0x9F, 0x98],
        "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[["u8.ToArray(),
    ];

    /// <summary>What a number in the file is replaced with: the edges of floats and ints, and past them.</summary>
    public static readonly byte[][] Numbers = new[]
    {
        "0", "-0", "1e38", "-1e38", "1e-45", "-1e-45", "1e39", "3.4028235e38", "99999999999999999999", "2147483648", "-2147483649",
        "1e308", "1e-400", "0.5", "-1", "-0.0001", "720", "100000", "7", "\"7\"", "null", "true", "[]",
    }.Select(Encoding.UTF8.GetBytes).ToArray();

    /// <summary>
    /// Must stay below Tokens, because static initialisers run in textual order and this one reads
    /// Tokens.Length. Token is drawn for the 30 tokens and wrapped for the 23 numbers (25 gives
    /// Numbers[2]), so numbers beyond the token count would never be drawn.
    /// </summary>
    private static readonly Gen<Mutation> OneMutation = Gen.Select(
        Gen.Enum<MutationKind>(), Gen.Double.Unit, Gen.Int[1, 64], Gen.Int[0, Tokens.Length - 1], Gen.Double.Unit, Gen.Int[0, 1000],
        (k, at, len, token, from, donor) => new Mutation(k, at, len, token, from, donor));

    /// <summary>Files of <paramref name="corpus"/> with one to <paramref name="most"/> changes each.</summary>
    public static Gen<MutatedFile> Of(IReadOnlyList<byte[]> corpus, int most = 8) =>
        Gen.Select(Gen.Int[0, corpus.Count - 1], Gen.Frequency((6, Gen.Int[1, 1]), (3, Gen.Int[2, 3]), (1, Gen.Int[1, most])).SelectMany(n => OneMutation.Array[n]),
            (source, ms) => new MutatedFile(source, ms, Apply(corpus, source, ms)));

    public static byte[] Apply(IReadOnlyList<byte[]> corpus, int source, IEnumerable<Mutation> mutations)
    {
        // A copy, so the corpus arrays stay intact for later cases and as splice donors.
        var b = new List<byte>(corpus[source]);
        foreach (var m in mutations)
        {
            // Worked out afresh for each mutation because the length changes: 0.5 of 9 bytes is
            // offset 4. An empty list gives 0, which inserts and zero-length removals accept.
            int at = (int)(m.At * b.Count);
            switch (m.Kind)
            {
                // With no bytes to flip, the guard fails and the mutation does nothing.
                case MutationKind.FlipBit when b.Count > 0:
                    at = Math.Min(at, b.Count - 1);
                    // Length doubles as the bit number: 10 gives bit 2, mask 4, turning 'A' (0x41)
                    // into 'E' (0x45).
                    b[at] ^= (byte)(1 << (m.Length % 8));
                    break;
                case MutationKind.Insert:
                    b.InsertRange(at, Tokens[m.Token % Tokens.Length]);
                    break;
                case MutationKind.Delete:
                    b.RemoveRange(at, Math.Min(m.Length, b.Count - at));
                    break;
                case MutationKind.Splice:
                {
                    var donor = corpus[m.Donor % corpus.Count];
                    int from = (int)(m.From * donor.Length);
                    int len = Math.Min(m.Length, donor.Length - from);
                    // Overwrites rather than inserts, except past the end: 5 donor bytes at offset
                    // 8 of 10 remove 2 and leave 13.
                    b.RemoveRange(at, Math.Min(len, b.Count - at));
                    b.InsertRange(at, donor.Skip(from).Take(len));
                    break;
                }
                case MutationKind.Duplicate:
                    // ToArray takes the bytes out first; a lazy query would read b while
                    // InsertRange is changing it.
                    b.InsertRange(at, b.Skip(at).Take(m.Length).ToArray());
                    break;
                case MutationKind.ReplaceNumber:
                {
                    // the number literals of the file, the one at the place replaced
                    var starts = new List<(int Start, int Length)>();
                    for (int i = 0; i < b.Count; i++)
                    {
                        // The preceding byte must be a separator, so the digit in "a1" is skipped,
                        // while [1, 20,-3] yields 1, 20 and -3.
                        bool start = (char.IsAsciiDigit((char)b[i]) || b[i] == '-') && (i == 0 || b[i - 1] is (byte)' ' or (byte)'[' or (byte)':' or (byte)',');
                        if (!start) continue;
                        int end = i + 1;
                        while (end < b.Count && (char.IsAsciiDigit((char)b[end]) || b[end] is (byte)'.' or (byte)'e' or (byte)'E' or (byte)'-' or (byte)'+')) end++;
                        starts.Add((i, end - i));
                        // The loop's own increment then resumes at end, just past the literal.
                        i = end - 1;
                    }
                    if (starts.Count == 0) break;
                    // Here the fraction picks among the literals, not the bytes: 0.5 of three is
                    // index 1, the second.
                    var (s, len) = starts[Math.Min(starts.Count - 1, (int)(m.At * starts.Count))];
                    b.RemoveRange(s, len);
                    b.InsertRange(s, Numbers[m.Token % Numbers.Length]);
                    break;
                }
                case MutationKind.Truncate:
                    b.RemoveRange(at, b.Count - at);
                    break;
            }
        }
        return b.ToArray();
    }

    /// <summary>The bytes of a text written as <see cref="Printable"/> writes it (a failing input pasted into a test).</summary>
    public static byte[] FromPrintable(string text)
    {
        var b = new List<byte>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            // A lone backslash ending the text has nothing to escape and is kept literally.
            if (text[i] == '\\' && i + 1 < text.Length)
            {
                char e = text[++i];
                if (e == 'n') b.Add((byte)'\n');
                else if (e == '\\') b.Add((byte)'\\');
                else if (e == 'x' && i + 2 < text.Length) { b.Add(Convert.ToByte(text.Substring(i + 1, 2), 16)); i += 2; }
                else throw new FormatException($"'\\{e}' at {i} is not \\n, \\\\ or \\xNN");
            }
            else
            {
                b.AddRange(Encoding.UTF8.GetBytes(text[i].ToString()));
            }
        }
        return b.ToArray();
    }

    /// <summary>Bytes as text a log can show: printable ASCII as it is, everything else as \xNN (newlines as \n).</summary>
    public static string Printable(byte[] bytes)
    {
        var sb = new StringBuilder(bytes.Length);
        foreach (byte c in bytes)
        {
            // Doubling the backslash keeps a real newline (\n) distinct from a backslash followed
            // by n (\\n). X2 pads to the two digits FromPrintable expects.
            if (c == '\n') sb.Append("\\n");
            else if (c == '\\') sb.Append("\\\\");
            else if (c is >= 0x20 and < 0x7F) sb.Append((char)c);
            else sb.Append($"\\x{c:X2}");
        }
        return sb.ToString();
    }
}
