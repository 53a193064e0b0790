using System.Globalization;
using System.Threading.Channels;

namespace Hushstep.AccessServer;

/// <summary>
/// One line for every refused or failed request, written off the request's path: a line waits in a bounded queue
/// and a background task writes it, so a slow or blocked output never holds a request. Lines that find the queue
/// full are counted and the count is written with the next line that fits.
/// </summary>
public sealed class RequestLog : IAsyncDisposable
{
    private const int QueueLimit = 4096;
    private readonly Channel<string> _lines = Channel.CreateBounded<string>(new BoundedChannelOptions(QueueLimit)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.DropWrite,
    });
    private readonly Action<string> _write;
    private readonly TimeProvider _clock;
    private readonly Task _writer;
    private long _dropped;

    public RequestLog(Action<string> write, TimeProvider clock)
    {
        _write = write;
        _clock = clock;
        _writer = Task.Run(WriteLoop);
    }

    /// <summary>To standard error.</summary>
    public static RequestLog StandardError(TimeProvider clock) => new(line => Console.Error.WriteLine(line), clock);

    /// <summary>Queues "time status method path: reason"; <paramref name="path"/> and <paramref name="reason"/> are shortened and made one line.</summary>
    public void Refused(int status, string method, string path, string? reason)
    {
        string at = _clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
        string line = $"{at} {status} {OneLine(method, 10)} {OneLine(path, 80)}" + (reason is null ? "" : $": {OneLine(reason, 300)}");
        if (!_lines.Writer.TryWrite(line)) Interlocked.Increment(ref _dropped);
    }

    private async Task WriteLoop()
    {
        await foreach (string line in _lines.Reader.ReadAllAsync())
        {
            long dropped = Interlocked.Exchange(ref _dropped, 0);
            try
            {
                if (dropped > 0) _write($"({dropped} more refused requests were not logged: the log could not keep up)");
                _write(line);
            }
            catch (IOException) { }
        }
    }

    /// <summary>A text made safe for one log line: no line breaks or other control characters, at most <paramref name="max"/> characters.</summary>
    internal static string OneLine(string text, int max)
    {
        string cut = text.Length <= max ? text : text[..max] + "…";
        return string.Concat(cut.Select(c => char.IsControl(c) ? "?" : c.ToString()));
    }

    public async ValueTask DisposeAsync()
    {
        _lines.Writer.TryComplete();
        try { await _writer.WaitAsync(TimeSpan.FromSeconds(2)); }
        catch (TimeoutException) { }
    }
}
