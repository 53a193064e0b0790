using System.Text;

namespace Hushstep.Platform.Storage;

/// <summary>A file could not be read as asked: the message names the path and why, on one line.</summary>
public sealed class BoundedFileException(string message) : IOException(message);

/// <summary>
/// Reads files that anyone may hand the game (stage files, input scripts, stores, flag files): only regular files,
/// never more than a limit, and text only as strict UTF-8, so that a FIFO cannot hang the game, /dev/zero cannot
/// fill its memory and a broken byte is reported where it stands instead of turning into U+FFFD.
/// </summary>
public static class BoundedFile
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The bytes of a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        CheckRegular(path);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.SequentialScan);
            return ReadAll(stream, path, maxBytes);
        }
        catch (Exception e) when (e is IOException and not BoundedFileException or UnauthorizedAccessException)
        {
            throw new BoundedFileException($"{path}: cannot be read: {OneLine(e.Message)}");
        }
    }

    /// <summary>What is left of <paramref name="stream"/>, read in chunks: past <paramref name="maxBytes"/> it stops and
    /// throws, whatever length the file claims.</summary>
    internal static byte[] ReadAll(Stream stream, string path, long maxBytes)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > maxBytes) throw new BoundedFileException($"{path}: is larger than {maxBytes} bytes");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The first <paramref name="count"/> bytes of a regular file (fewer when it is shorter): its header, read without
    /// reading the rest.
    /// </summary>
    public static byte[] ReadStart(string path, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        CheckRegular(path);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            var start = new byte[count];
            int got = 0, n;
            while (got < count && (n = stream.Read(start, got, count - got)) > 0) got += n;
            return got == count ? start : start[..got];
        }
        catch (Exception e) when (e is IOException and not BoundedFileException or UnauthorizedAccessException)
        {
            throw new BoundedFileException($"{path}: cannot be read: {OneLine(e.Message)}");
        }
    }

    private static void CheckRegular(string path)
    {
        switch (FileKinds.Of(path))
        {
            case FileKind.Missing: throw new BoundedFileException($"{path}: no such file");
            case FileKind.Directory: throw new BoundedFileException($"{path}: is a folder, not a file");
            case FileKind.Regular: break;
            default: throw new BoundedFileException($"{path}: is not a regular file (a pipe, socket or device)");
        }
    }

    /// <summary>A regular file's text, strict UTF-8 (a leading byte-order mark is skipped).</summary>
    public static string ReadAllText(string path, long maxBytes) => Decode(ReadAllBytes(path, maxBytes), path);

    /// <summary>Strict UTF-8 text; an invalid byte fails naming its line, column and byte offset.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes, string path)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        try { return Strict.GetString(bytes); }
        catch (DecoderFallbackException)
        {
            int bad = FirstInvalid(bytes);
            int line = 1, column = 1;
            for (int i = 0; i < bad; i++)
            {
                if (bytes[i] == (byte)'\n') { line++; column = 1; }
                else if ((bytes[i] & 0xC0) != 0x80) column++;
            }
            throw new BoundedFileException($"{path}:{line}: invalid UTF-8 at column {column} (byte {bad}, 0x{bytes[bad]:X2}): the file must be UTF-8 text");
        }
    }

    /// <summary>The offset of the first byte that does not start or continue a valid UTF-8 sequence.</summary>
    private static int FirstInvalid(ReadOnlySpan<byte> bytes)
    {
        int i = 0;
        while (i < bytes.Length)
        {
            var status = System.Text.Rune.DecodeFromUtf8(bytes[i..], out _, out int used);
            if (status != System.Buffers.OperationStatus.Done) return i;
            i += used;
        }
        return Math.Max(0, bytes.Length - 1);
    }

    private static string OneLine(string s) => s.Replace('\n', ' ').Replace('\r', ' ');
}
