namespace Hushstep.Platform.Services;

/// <summary>One form post seen by <see cref="FakeHttpFormPoster"/>.</summary>
public sealed record HttpFormRequest(Uri Url, IReadOnlyList<KeyValuePair<string, string>> Fields, TimeSpan Timeout)
{
    /// <summary>The value of a field, or null.</summary>
    public string? this[string name]
    {
        get
        {
            foreach (var f in Fields)
                if (f.Key == name) return f.Value;
            return null;
        }
    }
}

/// <summary>
/// A form poster double for tests: records each post and holds it until the test answers it with
/// <see cref="Respond"/> (the oldest first), which calls back at once on the caller's thread.
/// </summary>
public sealed class FakeHttpFormPoster : IHttpFormPoster
{
    private readonly List<HttpFormRequest> _requests = new();
    private readonly Queue<(Action<HttpFormResult> OnDone, TaskCompletionSource Done)> _pending = new();

    public IReadOnlyList<HttpFormRequest> Requests => _requests;
    public int Pending => _pending.Count;

    public Task PostFormAsync(Uri url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan timeout, Action<HttpFormResult> onDone)
    {
        _requests.Add(new HttpFormRequest(url, fields.ToArray(), timeout));
        var done = new TaskCompletionSource();
        _pending.Enqueue((onDone, done));
        return done.Task;
    }

    /// <summary>Answers the oldest waiting post.</summary>
    public void Respond(HttpFormResult result)
    {
        var (onDone, done) = _pending.Dequeue();
        onDone(result);
        done.SetResult();
    }

    public void RespondStatus(int statusCode) => Respond(statusCode is >= 200 and < 300
        ? new HttpFormResult(HttpFormOutcome.Success, statusCode, "")
        : new HttpFormResult(HttpFormOutcome.HttpError, statusCode, "test"));
}
