/*
 * Checks guarded file access: FileKinds.Of tells what a path is, and BoundedFile reads only
 * regular files up to a byte limit and, as text, only valid UTF-8. Refusals come as a
 * BoundedFileException with the reason in its message. The tests use mkfifo, symbolic links and
 * /dev/zero, so they need a Unix-like system.
 */
using System.Diagnostics;
using Hushstep.Platform.Storage;

namespace Hushstep.Platform.Tests.Storage;

public sealed class BoundedFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hushstep-bounded-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void Kinds_of_paths_are_told_apart_without_opening_them()
    {
        string file = Write("a.txt", "x"u8.ToArray());
        string link = Path.Combine(_dir, "link");
        File.CreateSymbolicLink(link, file);
        string fifo = Path.Combine(_dir, "fifo");
        // Nothing ever writes to this FIFO, so a check that opened it for reading would block.
        Process.Start("mkfifo", fifo)!.WaitForExit();
        Assert.Equal(FileKind.Regular, FileKinds.Of(file));
        // Links are followed by default, so the kind is that of the target.
        Assert.Equal(FileKind.Regular, FileKinds.Of(link));
        Assert.Equal(FileKind.SymbolicLink, FileKinds.Of(link, followLinks: false));
        Assert.Equal(FileKind.Directory, FileKinds.Of(_dir));
        Assert.Equal(FileKind.Missing, FileKinds.Of(Path.Combine(_dir, "none")));
        Assert.Equal(FileKind.Other, FileKinds.Of(fifo));
        Assert.Equal(FileKind.Other, FileKinds.Of("/dev/zero"));
    }

    [Theory]
    [InlineData("/dev/zero", "is not a regular file")]
    [InlineData("/nowhere/x.json", "no such file")]
    public void Only_regular_files_are_read(string path, string message)
    {
        // /dev/zero never ends, so its kind has to be checked before any reading starts.
        var e = Assert.Throws<BoundedFileException>(() => BoundedFile.ReadAllBytes(path, 1000));
        Assert.Contains(message, e.Message);
        Assert.StartsWith(path, e.Message);
    }

    [Fact]
    public void A_fifo_is_refused_at_once_and_a_file_past_the_limit_is_refused_by_size()
    {
        string fifo = Path.Combine(_dir, "fifo");
        Process.Start("mkfifo", fifo)!.WaitForExit();
        // A reader that tried to open the FIFO would hang here instead of failing.
        Assert.Contains("not a regular file", Assert.Throws<BoundedFileException>(() => BoundedFile.ReadAllBytes(fifo, 10)).Message);
        // The limit itself is allowed: 101 bytes are refused at a limit of 100 and read at 101.
        string big = Write("big", new byte[101]);
        Assert.Contains("larger than 100 bytes", Assert.Throws<BoundedFileException>(() => BoundedFile.ReadAllBytes(big, 100)).Message);
        Assert.Equal(101, BoundedFile.ReadAllBytes(big, 101).Length);
    }

    /// <summary>
    /// In the first case the three mark bytes are dropped and do not appear in the text; the second
    /// has no mark, only one character of three bytes.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'o', (byte)'k' }, "ok")]
    [InlineData(new byte[] { 0xE9, 0x98, 0xB6 }, "阶")]
    public void Text_is_strict_utf8_with_an_optional_byte_order_mark(byte[] bytes, string text) =>
        Assert.Equal(text, BoundedFile.ReadAllText(Write("t.txt", bytes), 100));

    [Theory]
    [InlineData(new byte[] { (byte)'a', (byte)'\n', (byte)'b', 0xFF }, ":2: invalid UTF-8 at column 2 (byte 3, 0xFF)")]
    [InlineData(new byte[] { (byte)'"', 0xED, 0xA0, 0x80, (byte)'"' }, ":1: invalid UTF-8 at column 2 (byte 1, 0xED)")] // an encoded lone surrogate
    [InlineData(new byte[] { (byte)'x', 0xC3 }, ":1: invalid UTF-8 at column 2 (byte 1, 0xC3)")] // cut off in a character
    public void An_invalid_byte_is_reported_where_it_stands(byte[] bytes, string message)
    {
        string path = Write("bad.txt", bytes);
        var e = Assert.Throws<BoundedFileException>(() => BoundedFile.ReadAllText(path, 100));
        // Compares the whole message, so the path, line, column and byte must all be exact.
        Assert.Equal(path + message + ": the file must be UTF-8 text", e.Message);
    }
}
