using System.Runtime.InteropServices;

namespace Hushstep.Platform.Storage;

/// <summary>What stands at a path: only a regular file is read or written over.</summary>
public enum FileKind { Missing, Regular, Directory, SymbolicLink, Other }

/// <summary>What the kernel says of a file: its kind, permission bits, owner, hard links and identity.</summary>
public readonly record struct FileFacts(FileKind Kind, int Mode, uint Owner, uint Links, ulong Inode, ulong Device);

/// <summary>
/// The kind of a path, from the kernel (statx, whose layout is the same on every Linux architecture). FIFOs, sockets
/// and devices are <see cref="FileKind.Other"/>: opening a FIFO to read waits for a writer, and a device has no end.
/// </summary>
public static class FileKinds
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;
    private const uint StatxBasic = 0x7FF;
    private const int LinksOffset = 16, OwnerOffset = 20, InodeOffset = 32, DevMajorOffset = 136, DevMinorOffset = 140;
    private const int TypeMask = 0xF000, Regular = 0x8000, Directory = 0x4000, Link = 0xA000;

#pragma warning disable SYSLIB1054 // a generated import needs unsafe code, which this project does not allow
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
#pragma warning restore SYSLIB1054

    /// <summary>The kind of <paramref name="path"/>; with <paramref name="followLinks"/> false a link is told as a link.</summary>
    public static FileKind Of(string path, bool followLinks = true)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OperatingSystem.IsLinux())
        {
            var buffer = new byte[256];
            int result;
            try { result = Statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, buffer); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return Fallback(path, followLinks);
            }
            if (result != 0) return FileKind.Missing;
            int mode = BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask;
            return mode switch
            {
                Regular => FileKind.Regular,
                Directory => FileKind.Directory,
                Link => FileKind.SymbolicLink,
                _ => FileKind.Other,
            };
        }
        return Fallback(path, followLinks);
    }

    /// <summary>The facts of <paramref name="path"/>, or null when nothing stands there (or the kernel cannot say).</summary>
    public static FileFacts? Facts(string path, bool followLinks = true)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!OperatingSystem.IsLinux())
        {
            var kind = Fallback(path, followLinks);
            return kind == FileKind.Missing ? null : new FileFacts(kind, 0b110_100_100, 0, 1, 0, 0);
        }
        var buffer = new byte[256];
        try
        {
            if (Statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxBasic, buffer) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        int mode = BitConverter.ToUInt16(buffer, ModeOffset);
        var type = (mode & TypeMask) switch
        {
            Regular => FileKind.Regular,
            Directory => FileKind.Directory,
            Link => FileKind.SymbolicLink,
            _ => FileKind.Other,
        };
        ulong device = (ulong)BitConverter.ToUInt32(buffer, DevMajorOffset) << 32 | BitConverter.ToUInt32(buffer, DevMinorOffset);
        return new FileFacts(type, mode & 0xFFF, BitConverter.ToUInt32(buffer, OwnerOffset), BitConverter.ToUInt32(buffer, LinksOffset),
            BitConverter.ToUInt64(buffer, InodeOffset), device);
    }

    // elsewhere the framework tells links and folders; it cannot tell a device, which then reads as a file
    private static FileKind Fallback(string path, bool followLinks)
    {
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget is not null) return FileKind.SymbolicLink;
        if (System.IO.Directory.Exists(path)) return FileKind.Directory;
        return info.Exists ? FileKind.Regular : FileKind.Missing;
    }
}
