using System.Net;
using System.Net.Http.Headers;

namespace Hushstep.Platform.Services;

/// <summary>
/// Posts forms with one shared HTTP client. The request runs on the thread pool; the result goes back to the main
/// loop through <see cref="Runtime.Post"/>. A timeout, a refused connection or a non-2xx answer is a result, never
/// an exception. Redirects are not followed (a redirected form would turn into a GET).
/// </summary>
public sealed class HttpFormPoster : IHttpFormPoster, IDisposable
{
    private readonly Runtime _runtime;
    private readonly HttpClient _client;
    private readonly TimeProvider? _timeouts;

    /// <param name="timeouts">Measures the time allowed; without it, the system's timers do.</param>
    public HttpFormPoster(Runtime runtime, TimeProvider? timeouts = null)
        : this(runtime, timeouts, new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false }) { }

    internal HttpFormPoster(Runtime runtime, TimeProvider? timeouts, HttpMessageHandler handler)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _runtime = runtime;
        _timeouts = timeouts;
        // each request has its own limit; the client's own would count on the system clock behind our back
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Hushstep", "1.0"));
    }

    public Task PostFormAsync(Uri url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan timeout, Action<HttpFormResult> onDone)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(fields);
        ArgumentNullException.ThrowIfNull(onDone);
        var copied = new KeyValuePair<string, string>[fields.Count];
        for (int i = 0; i < copied.Length; i++) copied[i] = fields[i];

        if (!url.IsAbsoluteUri || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
            return Deliver(new HttpFormResult(HttpFormOutcome.InvalidRequest, 0, $"'{url}' is not an absolute http or https address"), onDone);
        if (timeout <= TimeSpan.Zero && timeout != Timeout.InfiniteTimeSpan)
            return Deliver(new HttpFormResult(HttpFormOutcome.InvalidRequest, 0, $"the time allowed ({timeout}) is not positive"), onDone);

        return Task.Run(async () =>
        {
            HttpFormResult result;
            try
            {
                result = await Send(url, copied, timeout).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // the edge of the outside world: whatever the network stack throws, the caller hears of it once, as a result
                result = new HttpFormResult(HttpFormOutcome.ConnectionFailed, 0, $"{e.GetType().Name}: {e.Message}");
            }
            await Deliver(result, onDone).ConfigureAwait(false);
        });
    }

    private Task Deliver(HttpFormResult result, Action<HttpFormResult> onDone)
    {
        _runtime.Post(() => onDone(result));
        return Task.CompletedTask;
    }

    private async Task<HttpFormResult> Send(Uri url, KeyValuePair<string, string>[] fields, TimeSpan timeout)
    {
        using var limit = timeout == Timeout.InfiniteTimeSpan ? new CancellationTokenSource()
            : _timeouts is null ? new CancellationTokenSource(timeout) : new CancellationTokenSource(timeout, _timeouts);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(fields) };
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            return response.IsSuccessStatusCode
                ? new HttpFormResult(HttpFormOutcome.Success, code, "")
                : new HttpFormResult(HttpFormOutcome.HttpError, code, response.ReasonPhrase ?? ((HttpStatusCode)code).ToString());
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            return new HttpFormResult(HttpFormOutcome.Timeout, 0, $"no answer within {timeout.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException e)
        {
            return new HttpFormResult(HttpFormOutcome.ConnectionFailed, 0, e.Message);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or InvalidOperationException or ObjectDisposedException)
        {
            return new HttpFormResult(HttpFormOutcome.ConnectionFailed, 0, e.Message);
        }
    }

    public void Dispose() => _client.Dispose();
}
