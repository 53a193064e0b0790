namespace Hushstep.Platform.Diagnostics;

/// <summary>Where debug log lines go: plain text lines, no levels.</summary>
public interface ILogSink
{
    void Write(string line);
}

/// <summary>Writes each line to the standard error writer that the host hands in.</summary>
public sealed class StderrLogSink(TextWriter stderr) : ILogSink
{
    private readonly TextWriter _stderr = stderr ?? throw new ArgumentNullException(nameof(stderr));

    public void Write(string line) => _stderr.WriteLine(line);
}

/// <summary>Keeps every line in memory; tests read them.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<string> _lines = new();
    public IReadOnlyList<string> Lines => _lines;
    public void Write(string line) { lock (_lines) _lines.Add(line); }
}

/// <summary>Sends each line to several sinks.</summary>
public sealed class TeeLogSink(params ILogSink[] sinks) : ILogSink
{
    public void Write(string line)
    {
        foreach (var s in sinks) s.Write(line);
    }
}

/// <summary>The debug log of the current runtime.</summary>
public static class Log
{
    public static void Write(string line) => Runtime.Current.Log.Write(line);
}
