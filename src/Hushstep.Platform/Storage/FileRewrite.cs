using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Hushstep.Platform.Storage;

/// <summary>What a rewrite did: whether the bytes changed, and where they went when the path was a link.</summary>
public readonly record struct RewriteOutcome(bool Written, string? ThroughLinkTo);

/// <summary>
/// Rewrites a file in place of the old one as the stores write theirs: the new bytes go into a temporary file made
/// new and exclusive beside it (never opened through a link or a FIFO standing at that name), with the old file's
/// mode, flushed to the disk and renamed over it, so a crash leaves the old file or the new one, whole. A path that
/// is a link is written through to the file it names. A file that is read-only, belongs to another user or has
/// other hard links is refused (a rename would replace it, or split the links); rewrites in one folder at once take
/// turns, each reading what the last one wrote, and each has a temporary name of its own.
/// </summary>
public static class FileRewrite
{
    private const int LockExclusive = 2;
    private const int OReadOnly = 0, ODirectory = 0x10000, OCloseOnExec = 0x80000;
    private const int EIntr = 4;

#pragma warning disable SYSLIB1054 // a generated import needs unsafe code, which this project does not allow
    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Flock(SafeFileHandle fd, int operation);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int OpenFile([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "geteuid")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern uint GetEffectiveUser();
#pragma warning restore SYSLIB1054

    /// <summary>
    /// Reads <paramref name="path"/> (a regular file of at most <paramref name="maxBytes"/> bytes, or a link to one),
    /// hands its bytes to <paramref name="change"/> and writes what it returns in place of the file; null writes
    /// nothing. Throws a <see cref="BoundedFileException"/> naming the path and why when the file may not be rewritten.
    /// With <paramref name="createMissing"/>, a file that is not there is made (read as empty, mode rw-r--r--).
    /// </summary>
    public static RewriteOutcome Replace(string path, long maxBytes, Func<byte[], byte[]?> change, bool createMissing = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(change);
        string? through = null;
        string target = Path.GetFullPath(path);
        if (FileKinds.Of(target, followLinks: false) == FileKind.SymbolicLink)
        {
            FileSystemInfo? final;
            try { final = File.ResolveLinkTarget(target, returnFinalTarget: true); }
            catch (IOException e) { throw new BoundedFileException($"{path}: is a link that cannot be followed ({e.Message})"); }
            if (final is null || FileKinds.Of(final.FullName, followLinks: false) == FileKind.Missing)
                throw new BoundedFileException($"{path}: is a link to nothing; not rewritten");
            target = through = final.FullName;
        }

        // rewrites in one folder take turns on a lock of the folder itself: the file's own inode changes with each
        // rename, so a lock on it would not hold the next rewrite back
        using var folder = OpenFolder(path, Path.GetDirectoryName(target)!);
        TakeTurn(folder, path);
        if (createMissing && through is null && FileKinds.Of(target, followLinks: false) == FileKind.Missing)
        {
            byte[]? made = change([]);
            if (made is null) return new RewriteOutcome(false, null);
            WriteOver(target, made, 0b110_100_100);
            return new RewriteOutcome(true, null);
        }
        var before = Check(path, target);
        byte[] bytes;
        using (var held = Open(path, target))
            bytes = BoundedFile.ReadAll(held, path, maxBytes);
        byte[]? after = change(bytes);
        if (after is null) return new RewriteOutcome(false, through);
        WriteOver(target, after, before.Mode);
        return new RewriteOutcome(true, through);
    }

    private static FileFacts Check(string path, string target)
    {
        var facts = FileKinds.Facts(target, followLinks: false);
        switch (facts?.Kind)
        {
            case null or FileKind.Missing: throw new BoundedFileException($"{path}: no such file");
            case FileKind.Directory: throw new BoundedFileException($"{path}: is a folder, not a file");
            case FileKind.Regular: break;
            default: throw new BoundedFileException($"{path}: is not a regular file (a pipe, socket or device); not rewritten");
        }
        var f = facts.Value;
        if (!OperatingSystem.IsLinux()) return f;
        uint me = GetEffectiveUser();
        if (f.Owner != me) throw new BoundedFileException($"{path}: belongs to another user (uid {f.Owner}); not rewritten");
        if ((f.Mode & 0b010_000_000) == 0) throw new BoundedFileException($"{path}: is read-only; not rewritten");
        if (f.Links > 1) throw new BoundedFileException($"{path}: has {f.Links} hard links, which a rewrite would split; not rewritten");
        return f;
    }

    private static FileStream Open(string path, string target)
    {
        try
        {
            return new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        }
        catch (Exception e) when (e is IOException and not BoundedFileException or UnauthorizedAccessException)
        {
            throw new BoundedFileException($"{path}: cannot be read: {e.Message.ReplaceLineEndings(" ")}");
        }
    }

    private static SafeFileHandle? OpenFolder(string path, string folder)
    {
        if (!OperatingSystem.IsLinux()) return null;
        int fd = OpenFile(folder, OReadOnly | ODirectory | OCloseOnExec, 0);
        if (fd < 0) throw new BoundedFileException($"{path}: its folder cannot be opened (errno {Marshal.GetLastPInvokeError()}); not rewritten");
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    private static void TakeTurn(SafeFileHandle? folder, string path)
    {
        if (folder is null) return;
        while (Flock(folder, LockExclusive) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno != EIntr) throw new BoundedFileException($"{path}: cannot be locked for the rewrite (errno {errno})");
        }
    }

    private static void WriteOver(string target, byte[] bytes, int mode)
    {
        string dir = Path.GetDirectoryName(target)!;
        string temp = Path.Combine(dir, $".{Path.GetFileName(target)}.{Guid.NewGuid():N}.tmp");
        try
        {
            // CreateNew is O_CREAT | O_EXCL: whatever stands at the name, a link or a pipe, fails the open
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
            // made for the owner alone, and given the old file's mode once it is there
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            {
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, (UnixFileMode)(mode & 0x1FF));
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            throw new BoundedFileException($"{target}: the new file could not be written beside it ({e.Message.ReplaceLineEndings(" ")}); the file is as it was");
        }
    }
}
