/*
 * Gives client tests a real socket to talk to, with requests they can inspect and an answer they
 * choose. The constructor starts listening and launches Serve, which hands each accepted client to
 * its own Handle task; Handle reads one request through Read, records it, completes the matching
 * arrival, then answers or leaves the connection open. The lock on _received guards both _received
 * and _arrivals, while _clients has its own. Arrivals are made on demand, so a test may ask for a
 * request before or after it comes.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Hushstep.Platform.Tests.Services;

/// <summary>One request as the server read it off the wire.</summary>
public sealed record ReceivedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, string Body);

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 (a free port): it reads each request whole, records it, and answers with a
/// fixed status, or never answers when told to hang. Loopback only.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<ReceivedRequest> _received = new();
    /// <summary>
    /// Kept so that Dispose can close the connections Handle leaves open when it never answers.
    /// </summary>
    private readonly List<TcpClient> _clients = new();
    /// <summary>
    /// Entry n is the promise for request n. The list can be longer than _received when a test has
    /// asked ahead.
    /// </summary>
    private readonly List<TaskCompletionSource<ReceivedRequest>> _arrivals = new();

    /// <param name="status">The status of every answer; null never answers (the connection stays open).</param>
    public LoopbackHttpServer(int? status, string extraHeaders = "")
    {
        _listener.Start();
        // Port 0 asked the system for a free port, and the number it chose is known only after
        // Start.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(() => Serve(status, extraHeaders));
    }

    public int Port { get; }
    public Uri Url(string path) => new($"http://127.0.0.1:{Port}{path}");

    /// <summary>
    /// A copy made under the lock, so a test can walk through it while handlers still add requests.
    /// </summary>
    public IReadOnlyList<ReceivedRequest> Received { get { lock (_received) return _received.ToArray(); } }

    /// <summary>Ends when the first request has been read whole.</summary>
    public Task<ReceivedRequest> FirstRequest => Request(0);

    /// <summary>Ends when the request of this number (from 0, in the order they were read) has been read whole.</summary>
    public Task<ReceivedRequest> Request(int index)
    {
        lock (_received) return Arrival(index).Task;
    }

    /// <summary>
    /// The caller must hold the lock on _received, as tests and handlers both grow this list. Index
    /// 2 on an empty list adds three promises. Their continuations run asynchronously, so a waiting
    /// test does not resume inside the handler before the answer is written.
    /// </summary>
    private TaskCompletionSource<ReceivedRequest> Arrival(int index)
    {
        while (_arrivals.Count <= index) _arrivals.Add(new(TaskCreationOptions.RunContinuationsAsynchronously));
        return _arrivals[index];
    }

    /// <summary>
    /// The loop normally ends by exception: Dispose cancels the token and stops the listener, which
    /// breaks off the pending accept.
    /// </summary>
    private async Task Serve(int? status, string extraHeaders)
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                lock (_clients) _clients.Add(client);
                // Not awaited, so a request that hangs does not keep the next client from being
                // accepted.
                _ = Task.Run(() => Handle(client, status, extraHeaders));
            }
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
        catch (SocketException) { }
    }

    private async Task Handle(TcpClient client, int? status, string extraHeaders)
    {
        try
        {
            var stream = client.GetStream();
            var request = await Read(stream);
            TaskCompletionSource<ReceivedRequest> arrival;
            lock (_received)
            {
                // Adding the request and looking up its promise under one lock ties its number to
                // its place in the list: the first makes the count 1 and completes arrival 0.
                _received.Add(request);
                arrival = Arrival(_received.Count - 1);
            }
            // Completed before the answer goes out, so a client that has its status can rely on
            // the request being recorded.
            arrival.TrySetResult(request);
            if (status is null) return; // hang: the client waits for an answer that never comes
            // Extra headers must each end in \r\n, since the \r\n after them is the blank line
            // that closes the head. The zero length and "close" tell the client to expect no body
            // and not to reuse the connection.
            string answer = $"HTTP/1.1 {status} Test\r\nContent-Length: 0\r\nConnection: close\r\n{extraHeaders}\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(answer), _stop.Token);
            client.Close();
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException) { }
    }

    private async Task<ReceivedRequest> Read(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var buffer = new byte[4096];
        int headerEnd = -1;
        while (headerEnd < 0)
        {
            int n = await stream.ReadAsync(buffer, _stop.Token);
            // A read of 0 bytes means the client closed. Handle swallows this exception, so a
            // partial request is never recorded.
            if (n == 0) throw new IOException("closed before the headers ended");
            bytes.AddRange(buffer.AsSpan(0, n).ToArray());
            // Searches everything gathered so far, because the blank line can be split between two
            // reads.
            headerEnd = IndexOf(bytes, "\r\n\r\n"u8.ToArray());
        }
        var head = Encoding.ASCII.GetString(bytes.GetRange(0, headerEnd).ToArray()).Split("\r\n");
        var parts = head[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in head.Skip(1))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        // The body is measured by Content-Length alone; without that header it counts as empty.
        int length = headers.TryGetValue("Content-Length", out var l) ? int.Parse(l) : 0;
        int bodyStart = headerEnd + 4;
        // The reads for the headers may already have brought in part or all of the body, so only
        // the missing bytes are awaited.
        while (bytes.Count - bodyStart < length)
        {
            int n = await stream.ReadAsync(buffer, _stop.Token);
            if (n == 0) throw new IOException("closed before the body ended");
            bytes.AddRange(buffer.AsSpan(0, n).ToArray());
        }
        string body = Encoding.UTF8.GetString(bytes.GetRange(bodyStart, length).ToArray());
        return new ReceivedRequest(parts[0], parts[1], headers, body);
    }

    /// <summary>
    /// Gives the first position of the needle, or -1; a list shorter than the needle never enters
    /// the loop.
    /// </summary>
    private static int IndexOf(List<byte> haystack, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= haystack.Count; i++)
        {
            int j = 0;
            while (j < needle.Length && haystack[i + j] == needle[j]) j++;
            if (j == needle.Length) return i;
        }
        return -1;
    }

    /// <summary>A port on 127.0.0.1 with nothing listening on it (a connection is refused).</summary>
    public static int ClosedPort()
    {
        // Binding and letting go at once yields a port number that was free a moment ago.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_clients)
            foreach (var c in _clients) c.Dispose();
        _stop.Dispose();
    }
}
