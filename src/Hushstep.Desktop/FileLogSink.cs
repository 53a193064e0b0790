using Hushstep.Platform.Diagnostics;

namespace Hushstep.Desktop;

/// <summary>Appends each log line to a file, flushed at once so a crash keeps the lines before it.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();

    private FileLogSink(StreamWriter writer) { _writer = writer; }

    /// <summary>Opens the log; null (and one line on standard error) when it cannot be written.</summary>
    public static FileLogSink? TryOpen(string path)
    {
        try
        {
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            return new FileLogSink(new StreamWriter(stream) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"hushstep: cannot write the log file '{path}': {e.Message}; logging to standard error only");
            return null;
        }
    }

    public void Write(string line)
    {
        lock (_gate) _writer.WriteLine(line);
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}
