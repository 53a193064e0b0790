using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Time.Testing;

namespace Hushstep.AccessServer.Tests;

/// <summary>The service itself on a free loopback port over real HTTP, with a test clock and its log lines kept.</summary>
public sealed class RunningService : IAsyncDisposable
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    private readonly WebApplication _app;
    private readonly RequestLog _log;
    private readonly List<string> _lines = new();

    public RunningService(StoreKind kind, PostgresFixture postgres, Func<ServerOptions, ServerOptions>? options = null, DateTimeOffset? now = null)
    {
        Clock = new FakeTimeProvider(now ?? new DateTimeOffset(2026, 3, 5, 23, 59, 0, TimeSpan.Zero));
        Fresh = new FreshStore(kind, postgres, options);
        _log = new RequestLog(line => { lock (_lines) _lines.Add(line); }, Clock);
        _app = AccessApp.Build(Fresh.Options, Fresh.Store, Clock, _log);
        _app.StartAsync().WaitAsync(Bound).GetAwaiter().GetResult();
        Address = AccessApp.Address(_app);
        Http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = Address, Timeout = Bound };
    }

    public FreshStore Fresh { get; }
    public ReportStore Store => Fresh.Store;
    public FakeTimeProvider Clock { get; }
    public HttpClient Http { get; }
    public Uri Address { get; }

    /// <summary>The log's lines so far (it writes them off the request's path, so a test waits for the one it expects).</summary>
    public async Task<List<string>> LogLines(int atLeast)
    {
        using var limit = new CancellationTokenSource(Bound);
        while (true)
        {
            lock (_lines) if (_lines.Count >= atLeast) return [.. _lines];
            await Task.Delay(10, limit.Token);
        }
    }

    public Task<HttpResponseMessage> Post(IEnumerable<KeyValuePair<string, string>> fields) =>
        Http.PostAsync(AccessApp.AccessPath, new FormUrlEncodedContent(fields));

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        await _log.DisposeAsync();
        Fresh.Dispose();
    }
}
