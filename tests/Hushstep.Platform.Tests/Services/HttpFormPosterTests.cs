/*
 * Runs HttpFormPoster against a real loopback server to check what goes on the wire, how each
 * status or failure maps to an outcome, and on which thread the callback runs. Post starts a
 * request whose callback fills _results and _threads; its task ends once the result is queued, and
 * Delivered then steps the host to run the callback. A test must therefore await the posting
 * before it calls Delivered. Request timeouts are measured on the fake clock, so a test reaches
 * one by advancing _clock.
 */
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Services;
using Microsoft.Extensions.Time.Testing;

namespace Hushstep.Platform.Tests.Services;

/// <summary>Against a real server on the loopback address; each wait is bounded, no test waits on a timeout.</summary>
public sealed class HttpFormPosterTests : IDisposable
{
    /// <summary>
    /// Measured in real time, not on _clock, so a hang fails the test with a TimeoutException even
    /// while the fake clock stands still.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    private readonly HeadlessHost _host = new();
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2024, 3, 5, 14, 30, 0, TimeSpan.Zero));
    private readonly HttpFormPoster _poster;
    private readonly List<HttpFormResult> _results = new();
    private readonly List<int> _threads = new();

    public HttpFormPosterTests()
    {
        // no proxy: a proxy set in the environment must not stand between the test and its own server
        _poster = new HttpFormPoster(_host.Runtime, _clock, new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false });
    }

    public void Dispose() => _poster.Dispose();

    /// <summary>
    /// An array, because the order of the fields is asserted. The last value holds a space, an
    /// ampersand, an equals sign, a slash and a non-ASCII letter, so the body shows how each is
    /// encoded.
    /// </summary>
    private static readonly KeyValuePair<string, string>[] Form =
    [
        new("cc", "US"),
        new("platform", "unknown"),
        new("package_name", "com.hushstep.game"),
        new("cuid", "0123456789abcdef0123456789abcdef"),
        new("deeplink_content", "a b&c=d/é"),
    ];

    /// <summary>
    /// The default of 5 seconds runs on _clock, which stands still until a test advances it, so a
    /// slow machine cannot turn a normal request into a timeout.
    /// </summary>
    private Task Post(Uri url, TimeSpan? timeout = null) =>
        _poster.PostFormAsync(url, Form, timeout ?? TimeSpan.FromSeconds(5), r =>
        {
            _results.Add(r);
            _threads.Add(Environment.CurrentManagedThreadId);
        });

    /// <summary>The result is queued for the main loop; the next frame delivers it.</summary>
    private HttpFormResult Delivered()
    {
        // Still empty here, although the posting has ended: the callback must not run on the
        // thread that finished the request. This method has no await, so the thread that steps the
        // host is the one compared below, whichever pool thread the test resumed on.
        Assert.Empty(_results);
        _host.Step();
        Assert.Equal([Environment.CurrentManagedThreadId], _threads);
        return Assert.Single(_results);
    }

    [Fact]
    public async Task A_form_is_posted_url_encoded_in_order_and_the_answer_comes_on_the_main_loop()
    {
        using var server = new LoopbackHttpServer(200);
        await Post(server.Url("/client/access")).WaitAsync(Bound);

        var request = await server.FirstRequest.WaitAsync(Bound);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/client/access", request.Path);
        Assert.StartsWith("application/x-www-form-urlencoded", request.Headers["Content-Type"]);
        // A space becomes +, & becomes %26, = becomes %3D, / becomes %2F, and é becomes its two
        // UTF-8 bytes %C3%A9; dots and underscores stay as they are.
        Assert.Equal("cc=US&platform=unknown&package_name=com.hushstep.game&cuid=0123456789abcdef0123456789abcdef" +
                     "&deeplink_content=a+b%26c%3Dd%2F%C3%A9", request.Body);

        var result = Delivered();
        Assert.True(result.IsSuccess);
        Assert.Equal(200, result.StatusCode);
        // Further frames must not deliver the same answer again.
        _host.Step(3);
        Assert.Single(_results);
    }

    [Theory]
    [InlineData(500, HttpFormOutcome.HttpError)]
    [InlineData(404, HttpFormOutcome.HttpError)]
    [InlineData(302, HttpFormOutcome.HttpError)]
    [InlineData(204, HttpFormOutcome.Success)]
    public async Task The_status_decides_the_outcome_and_redirects_are_not_followed(int status, HttpFormOutcome outcome)
    {
        using var server = new LoopbackHttpServer(status, "Location: /elsewhere\r\n");
        await Post(server.Url("/client/access")).WaitAsync(Bound);

        var result = Delivered();
        Assert.Equal(outcome, result.Outcome);
        Assert.Equal(status, result.StatusCode);
        // An error status is still an answer, which sets it apart from a timeout or a refused
        // connection.
        Assert.False(result.IsTransportError);
        // A followed redirect would show up here as a second request, for /elsewhere.
        Assert.Single(server.Received);
    }

    [Fact]
    public async Task A_server_that_never_answers_ends_in_a_timeout()
    {
        using var server = new LoopbackHttpServer(status: null);
        var posting = Post(server.Url("/client/access"), TimeSpan.FromSeconds(3));
        // The request must have arrived before the clock moves, so that the time runs out while
        // the client waits for its answer.
        await server.FirstRequest.WaitAsync(Bound);

        // 2.9 seconds is short of the limit of 3, so nothing may end yet; the later 0.2 makes 3.1
        // and passes it.
        _clock.Advance(TimeSpan.FromSeconds(2.9));
        _host.Step();
        Assert.Empty(_results);
        Assert.False(posting.IsCompleted);

        _clock.Advance(TimeSpan.FromSeconds(0.2));
        await posting.WaitAsync(Bound);
        var result = Delivered();
        Assert.Equal(HttpFormOutcome.Timeout, result.Outcome);
        Assert.True(result.IsTransportError);
        Assert.Equal(0, result.StatusCode);
    }

    [Fact]
    public async Task A_refused_connection_is_a_transport_error()
    {
        await Post(new Uri($"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}/client/access")).WaitAsync(Bound);
        var result = Delivered();
        Assert.Equal(HttpFormOutcome.ConnectionFailed, result.Outcome);
        Assert.True(result.IsTransportError);
        Assert.Equal(0, result.StatusCode);
        Assert.NotEmpty(result.Error);
    }

    /// <summary>
    /// The first case fails on its scheme, the second on its timeout of zero. No server is started,
    /// since the expected outcome is InvalidRequest and not a failed connection.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/client/access", 5)]
    [InlineData("http://127.0.0.1/client/access", 0)]
    public async Task A_request_it_will_not_send_still_gets_its_answer(string url, double timeoutSeconds)
    {
        await Post(new Uri(url), TimeSpan.FromSeconds(timeoutSeconds)).WaitAsync(Bound);
        Assert.Equal(HttpFormOutcome.InvalidRequest, Delivered().Outcome);
    }

    [Fact]
    public async Task The_fields_are_copied_at_the_call()
    {
        using var server = new LoopbackHttpServer(200);
        var fields = new List<KeyValuePair<string, string>> { new("access_type", "install") };
        var posting = _poster.PostFormAsync(server.Url("/client/access"), fields, TimeSpan.FromSeconds(5), _results.Add);
        // The list changes after the call has returned but possibly before the body is sent, so a
        // poster that read it late would send "access".
        fields[0] = new("access_type", "access");
        await posting.WaitAsync(Bound);
        Assert.Equal("access_type=install", (await server.FirstRequest.WaitAsync(Bound)).Body);
    }
}
