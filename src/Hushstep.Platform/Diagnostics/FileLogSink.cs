using System.Text;

namespace Hushstep.Platform.Diagnostics;

/// <summary>
/// Appends each line to a text file (hushstep.log in the data directory); the host tees it with standard error.
/// Safe from any thread. It never throws into the game: when the file cannot be written, one line says so on the
/// error writer, the line is dropped, and later lines try again (the error is told again only after a write worked).
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "hushstep.log";

    private readonly object _gate = new();
    private readonly TextWriter _errors;
    private StreamWriter? _writer;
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
                _writer ??= Open();
                _writer.Write(line);
                _writer.Write('\n');
                _writer.Flush();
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

    private StreamWriter Open()
    {
        string? dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // opening a pipe to write waits for a reader, and the game would stop on its first line
        if (Storage.FileKinds.Of(Path) is not (Storage.FileKind.Missing or Storage.FileKind.Regular))
            throw new IOException($"{Path} is not a regular file (a folder, pipe, socket or device)");
        // others may read (or tail) the file while the game writes it
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
    }

    private void DropWriter()
    {
        var w = _writer;
        _writer = null;
        if (w is null) return;
        try { w.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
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
