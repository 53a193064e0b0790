using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Hushstep.Platform.Diagnostics;

/// <summary>
/// Appends each line to a text file (hushstep.log in the data directory); the host tees it with standard error.
/// Each line, with its newline, goes to the file in one write on a descriptor opened to append (O_APPEND), so two
/// games writing one log each put whole lines at its end: none overwrites another's, none is cut into another.
/// Safe from any thread. It never throws into the game: when the file cannot be written, one line says so on the
/// error writer, the line is dropped, and later lines try again (the error is told again only after a write worked).
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "hushstep.log";

    private readonly object _gate = new();
    private readonly TextWriter _errors;
    private SafeFileHandle? _file;
    private byte[] _bytes = new byte[256];
    private bool _failing;
    private bool _disposed;

    /// <param name="path">The log file; created if missing, appended to if present.</param>
    /// <param name="errors">Where a failure to write is told: the host gives standard error, a test its own writer.</param>
    public FileLogSink(string path, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(errors);
        Path = System.IO.Path.GetFullPath(path);
        _errors = errors;
    }

    /// <summary>A sink writing hushstep.log in <paramref name="dataDir"/>.</summary>
    public static FileLogSink InDataDirectory(string dataDir, TextWriter errors) =>
        new(System.IO.Path.Combine(dataDir, FileName), errors);

    public string Path { get; }

    public void Write(string line)
    {
        lock (_gate)
        {
            if (_disposed) return;
            try
            {
                // opened on first use and after a failure, so a file that comes back (a remounted disk) is used again
                _file ??= Open();
                int count = Encoding.GetByteCount(line) + 1;
                if (_bytes.Length < count) _bytes = new byte[Math.Max(count, _bytes.Length * 2)];
                Encoding.GetBytes(line, _bytes);
                _bytes[count - 1] = (byte)'\n';
                Append(_file, _bytes, count);
                _failing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
            {
                DropWriter();
                if (_failing) return;
                _failing = true;
                try { _errors.WriteLine($"log: could not write {Path} ({e.GetType().Name}: {e.Message}); lines are dropped until it works again"); }
                catch (IOException) { }
            }
        }
    }

    private static readonly UTF8Encoding Encoding = new(encoderShouldEmitUTF8Identifier: false);

    private const int OAppend = 0x400, FGetFlags = 3, FSetFlags = 4;
    private const int EIntr = 4;

#pragma warning disable SYSLIB1054 // a generated import needs unsafe code, which this project does not allow
    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Fcntl(SafeFileHandle fd, int command, int argument);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern nint WriteFile(SafeFileHandle fd, byte[] buffer, nint count);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern nint WriteFileAt(SafeFileHandle fd, ref byte start, nint count);
#pragma warning restore SYSLIB1054

    /// <summary>One write of the whole line: the kernel puts it at the file's end as one piece.</summary>
    private static void Append(SafeFileHandle file, byte[] bytes, int count)
    {
        if (!OperatingSystem.IsLinux())
        {
            RandomAccess.Write(file, bytes.AsSpan(0, count), RandomAccess.GetLength(file));
            return;
        }
        int done = 0;
        while (done < count)
        {
            nint n = done == 0 ? WriteFile(file, bytes, count) : WriteFileAt(file, ref bytes[done], count - done);
            if (n < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == EIntr) continue;
                throw new IOException($"write failed (errno {errno})");
            }
            // only a full disk or a signal cuts a write to a file short; the rest follows at once
            done += (int)n;
        }
    }

    private SafeFileHandle Open()
    {
        string? dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // opening a pipe to write waits for a reader, and the game would stop on its first line
        if (Storage.FileKinds.Of(Path) is not (Storage.FileKind.Missing or Storage.FileKind.Regular))
            throw new IOException($"{Path} is not a regular file (a folder, pipe, socket or device)");
        // others may read (or tail) the file, and another game append to it, while this one writes
        var handle = File.OpenHandle(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        if (!OperatingSystem.IsLinux()) return handle;
        // the framework opens for append without O_APPEND (it seeks to the end once): set it, so that every write
        // lands at the end of the file as it is then, whoever wrote last
        int flags = Fcntl(handle, FGetFlags, 0);
        if (flags < 0 || Fcntl(handle, FSetFlags, flags | OAppend) < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            handle.Dispose();
            throw new IOException($"{Path} cannot be set to append (errno {errno})");
        }
        return handle;
    }

    private void DropWriter()
    {
        var f = _file;
        _file = null;
        f?.Dispose();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            DropWriter();
        }
    }
}
