namespace Hushstep.Platform.Services;

/// <summary>How a form post ended.</summary>
public enum HttpFormOutcome
{
    /// <summary>The server answered with a 2xx status.</summary>
    Success,
    /// <summary>The server answered with another status (redirects are not followed).</summary>
    HttpError,
    /// <summary>No answer within the time allowed.</summary>
    Timeout,
    /// <summary>No connection, or it broke (refused, unknown host, reset).</summary>
    ConnectionFailed,
    /// <summary>Not sent: the address is not an absolute http or https one, or the time allowed is not positive.</summary>
    InvalidRequest,
}

/// <summary>The end of one form post: the outcome, the HTTP status (0 when no answer came) and what went wrong.</summary>
public readonly record struct HttpFormResult(HttpFormOutcome Outcome, int StatusCode, string Error)
{
    public bool IsSuccess => Outcome == HttpFormOutcome.Success;
    /// <summary>The server answered, with a status other than 2xx.</summary>
    public bool IsHttpError => Outcome == HttpFormOutcome.HttpError;
    /// <summary>No answer from the server at all.</summary>
    public bool IsTransportError => Outcome is HttpFormOutcome.Timeout or HttpFormOutcome.ConnectionFailed or HttpFormOutcome.InvalidRequest;
}

/// <summary>Posts URL-encoded forms over HTTP.</summary>
public interface IHttpFormPoster
{
    /// <summary>
    /// Posts <paramref name="fields"/> (application/x-www-form-urlencoded, in the order given) to
    /// <paramref name="url"/> without blocking the caller; <paramref name="onDone"/> gets the result on the main
    /// loop, once, whatever happened. The fields are copied at the call. The returned task ends when the result is
    /// queued for the main loop and never faults.
    /// </summary>
    Task PostFormAsync(Uri url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan timeout, Action<HttpFormResult> onDone);
}
