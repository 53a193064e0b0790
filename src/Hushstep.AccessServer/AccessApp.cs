/*
 * Builds a small web service that takes in posted reports, hands them to a ReportStore and serves
 * figures from it as a page and as JSON. Build wires it all and returns the app unstarted. One
 * middleware wraps the endpoints: it sets the security headers, turns away foreign host names, and
 * logs a line for responses of status 400 and up once the endpoint is done. Endpoints and
 * middleware share a reason text kept in the request's Items, which Refuse and Fail write and
 * Reason reads, so the log and the client get the same explanation.
 */
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Hushstep.AccessServer;

/// <summary>
/// The receiver of the game's access reports: POST /client/access checks and stores a report, GET / is the
/// publisher's dashboard and GET /client/stats the same as JSON, GET /healthz answers at once. It listens on the
/// local machine only, answers only to its own host names, and takes no post a page of another site makes.
/// </summary>
public static class AccessApp
{
    public const string AccessPath = "/client/access";
    public const string StatsPath = "/client/stats";
    public const string HealthPath = "/healthz";
    public const string StylePath = "/dashboard.css";
    /// <summary>A report is a few hundred bytes; anything much bigger is not one.</summary>
    public const long MaxBodyBytes = 16 * 1024;

    /// <summary>
    /// Key in HttpContext.Items, so the text lives exactly as long as its request and concurrent
    /// requests never see each other's.
    /// </summary>
    private const string ReasonKey = "hushstep.reason";
    private static readonly string[] GetAndHead = [HttpMethods.Get, HttpMethods.Head];

    /// <summary>
    /// The caller starts the app, and Address gives a usable answer only after that. Time comes
    /// from the clock passed in, so a test can fix the receipt time and the default date range.
    /// </summary>
    public static WebApplication Build(ServerOptions options, ReportStore store, TimeProvider clock, RequestLog? log = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = typeof(AccessApp).Assembly.GetName().Name });
        // With the framework's log providers gone, refusals are reported through RequestLog alone.
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaxBodyBytes;
            // localhost on both loopback families; port 0 (tests) takes a free port on 127.0.0.1
            if (options.Port == 0) kestrel.Listen(IPAddress.Loopback, 0);
            else kestrel.ListenLocalhost(options.Port);
        });
        var app = builder.Build();
        var requests = log ?? RequestLog.StandardError(clock);
        // Only a log created here is disposed here; one passed in stays the caller's. The wait
        // gives pending lines up to two seconds to be written without holding up the shutdown
        // longer.
        if (log is null) app.Lifetime.ApplicationStopped.Register(() => requests.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(2)));
        // Request.Host.Host gives an IPv6 address in brackets, so a bare one from the options is
        // wrapped to match: "fe80::1" is kept as "[fe80::1]".
        var hosts = new HashSet<string>(["localhost", "127.0.0.1", "[::1]", .. options.HostNames.Select(h => h.Contains(':') && !h.StartsWith('[') ? $"[{h}]" : h)],
            StringComparer.OrdinalIgnoreCase);

        app.Use(async (context, next) =>
        {
            // Set before anything runs further in, because headers are fixed once a body starts;
            // refusals carry them too.
            var headers = context.Response.Headers;
            headers.XContentTypeOptions = "nosniff";
            headers.ContentSecurityPolicy = "default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; base-uri 'none'; frame-ancestors 'none'";
            headers["Referrer-Policy"] = "no-referrer";
            // a page elsewhere that points its own name at this machine (DNS rebinding) reaches no reports
            if (!hosts.Contains(context.Request.Host.Host))
            {
                Refuse(context, 400, $"the host '{AccessForm.Shorten(context.Request.Host.Host)}' is not one this service answers to");
                await context.Response.WriteAsync(Reason(context) + "\n");
            }
            else
            {
                // Once the response has started its status can't change, and an aborted client
                // reads no answer. In both cases the exception passes on to the server and the
                // logging step below is skipped.
                try { await next(context); }
                catch (Exception e) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
                {
                    // a fault of the service itself: still one line and an answer that says so, never an empty 500
                    Refuse(context, 500, $"the service failed ({e.GetType().Name}: {e.Message})");
                    await context.Response.WriteAsync(Reason(context) + "\n");
                }
            }
            // Must come after next: a status returned through Fail is applied only when the
            // endpoint's result executes. A status the framework set, such as 404 for an unknown
            // path, has no reason and is logged with null.
            if (context.Response.StatusCode >= 400)
                requests.Refused(context.Response.StatusCode, context.Request.Method, context.Request.Path.Value ?? "", Reason(context));
        });

        // The checks run from cheap to costly: headers first, then the body, its parsing, its
        // fields, and last the store. Nothing is stored unless all of them pass.
        app.MapPost(AccessPath, async (HttpContext context) =>
        {
            var request = context.Request;
            if (CrossSite(request, hosts, options.HostNames) is string site) return Fail(context, 403, $"a post from another site ({site}) is refused");
            if (request.ContentType is not string type || !IsForm(type))
                return Fail(context, 400, "the body must be a URL-encoded form (application/x-www-form-urlencoded, UTF-8)");
            // A chunked request has no ContentLength, which makes this comparison false; ReadBody
            // then enforces the limit while reading.
            if (request.ContentLength > MaxBodyBytes) return Fail(context, 413, $"the body is larger than {MaxBodyBytes} bytes");
            byte[] body;
            // The 413 can come from Kestrel's own limit or from ReadBody; other read failures keep
            // their status with a general reason.
            try { body = await ReadBody(request, context.RequestAborted); }
            catch (BadHttpRequestException e) { return Fail(context, e.StatusCode, e.StatusCode == 413 ? $"the body is larger than {MaxBodyBytes} bytes" : "the body cannot be read"); }
            var (fields, formError) = FormBody.Parse(body);
            if (fields is null) return Fail(context, 400, formError!);
            // Repeated fields are gathered so that Check sees every value: a=1&a=2 becomes a with
            // [1, 2]. Names compare by exact case, so "A" and "a" stay separate.
            var (report, error) = AccessForm.Check(fields.GroupBy(f => f.Key, StringComparer.Ordinal)
                .Select(g => KeyValuePair.Create(g.Key, (IReadOnlyList<string>)g.Select(f => f.Value).ToList())));
            if (report is null) return Fail(context, 400, error!);
            try
            {
                // The receipt time is this server's clock, overriding whatever the checked report
                // holds.
                var added = await store.AddAsync(report with { ReceivedAt = clock.GetUtcNow() }, context.RequestAborted);
                // A duplicate also gets 200, so a client that repeats a post after losing the
                // answer sees success.
                return Results.Text(added == AddResult.Stored ? "stored\n" : "already stored\n", statusCode: 200);
            }
            catch (StoreUnavailableException e)
            {
                context.Response.Headers.RetryAfter = "1";
                return Fail(context, 503, e.Message);
            }
        });

        // The status stays 200 and "ok" even while the store has a problem; a monitor that cares
        // about the store must read the store field.
        app.MapMethods(HealthPath, GetAndHead, () => Results.Json(
            new { status = "ok", store = store.Problem is string p ? $"failing: {p}" : "answering" }, StatsJson.Options));

        app.MapMethods(StylePath, GetAndHead, (HttpContext context) =>
        {
            // Browsers may keep the old style for up to an hour after a change. The style has its
            // own path because the content policy allows styles from this origin but not inline.
            context.Response.Headers.CacheControl = "public, max-age=3600";
            return Results.Text(StatsPage.Style, "text/css; charset=utf-8");
        });

        app.MapMethods(StatsPath, GetAndHead, async (HttpContext context) =>
        {
            // Query has already noted the reason by the time it returns null, so it can be both
            // logged and sent.
            if (Query(context, clock) is not DashboardQuery query) return Results.Json(new { error = Reason(context) }, StatsJson.Options, statusCode: 400);
            try
            {
                return Results.Json(await store.DashboardAsync(query, context.RequestAborted), StatsJson.Options);
            }
            catch (StoreUnavailableException e)
            {
                // Refuse rather than Fail, since the body here is JSON and only the reason and
                // status need noting.
                Refuse(context, 503, e.Message);
                return Results.Json(new { error = e.Message }, StatsJson.Options, statusCode: 503);
            }
        });

        app.MapMethods("/", GetAndHead, async (HttpContext context) =>
        {
            const string html = "text/html; charset=utf-8";
            var now = clock.GetUtcNow();
            if (Query(context, clock) is not DashboardQuery query)
                return Results.Content(StatsPage.Unavailable(now, Reason(context)!), html, statusCode: 400);
            try
            {
                return Results.Content(StatsPage.Render(await store.DashboardAsync(query, context.RequestAborted), query, now), html);
            }
            catch (StoreUnavailableException e)
            {
                // the page still comes, at once after the wait, with why its figures are missing
                Refuse(context, 503, e.Message);
                context.Response.Headers.RetryAfter = "5";
                return Results.Content(StatsPage.Unavailable(now, e.Message), html, statusCode: 503);
            }
        });
        return app;
    }

    /// <summary>The address a started app listens on (the free port it took, for tests).</summary>
    public static Uri Address(WebApplication app)
    {
        // The server fills in the real addresses as it starts, including the port chosen for port
        // 0; with no address listed, First throws.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        return new Uri(addresses.First());
    }

    /// <summary>The dashboard's range and page from the query string; null (with the reason noted) when a value is bad.</summary>
    private static DashboardQuery? Query(HttpContext context, TimeProvider clock)
    {
        var q = context.Request.Query;
        // Starts from the default range, and each parameter present replaces its own part. An
        // empty value counts as absent.
        var query = DashboardQuery.LastDays(clock.GetUtcNow());
        // Null means not given. A bad date notes a reason and returns MinValue only as a filler,
        // which the Reason check below keeps from being used.
        DateOnly? Date(string name)
        {
            string? text = q[name];
            if (string.IsNullOrEmpty(text)) return null;
            if (DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) return d;
            Refuse(context, 400, $"'{name}' must be a date written YYYY-MM-DD");
            return DateOnly.MinValue;
        }
        var from = Date("from");
        var to = Date("to");
        if (Reason(context) is not null) return null;
        // With 'to' alone the range runs back DefaultDays dates, both ends counted: were that 7, a
        // 'to' of 2024-03-10 would give a 'from' of 2024-03-04. With 'from' alone the default end
        // stays, so a later 'from' is refused below.
        if (to is DateOnly t) query = query with { To = t, From = from ?? t.AddDays(1 - DashboardQuery.DefaultDays) };
        else if (from is DateOnly f) query = query with { From = f };
        if (query.To < query.From) { Refuse(context, 400, "'to' is before 'from'"); return null; }
        if (query.Days > DashboardQuery.MaxDays) { Refuse(context, 400, $"a range is at most {DashboardQuery.MaxDays} days"); return null; }
        if (q["before"] is { Count: > 0 } before && before[0] is { Length: > 0 } b)
        {
            // NumberStyles.None takes digits only, so "+5", "-5" and " 5" fail, as does a number
            // too large for a long.
            if (!long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out long id) || id < 1) { Refuse(context, 400, "'before' must be a report number"); return null; }
            query = query with { Before = id };
        }
        if (q["size"] is { Count: > 0 } size && size[0] is { Length: > 0 } s)
        {
            if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n is < 1 or > DashboardQuery.MaxPageSize)
            {
                Refuse(context, 400, $"'size' must be 1 to {DashboardQuery.MaxPageSize}");
                return null;
            }
            query = query with { PageSize = n };
        }
        return query;
    }

    /// <summary>
    /// Where a post came from when a browser says it was another site: an Origin that is not this service (one of
    /// its names; on localhost the same port too, since another local port is another program), or a cross-site fetch.
    /// </summary>
    private static string? CrossSite(HttpRequest request, HashSet<string> hosts, IReadOnlyList<string> names)
    {
        // Returns null when the post may go on. A client that sends neither Origin nor
        // Sec-Fetch-Site, as programs other than browsers commonly do, passes.
        string? origin = request.Headers.Origin;
        if (!string.IsNullOrEmpty(origin))
        {
            // The literal origin "null", which browsers send for sandboxed pages, is no absolute
            // URI and is refused here.
            if (!Uri.TryCreate(origin, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")) return $"origin {AccessForm.Shorten(origin)}";
            string host = uri.HostNameType == UriHostNameType.IPv6 ? $"[{uri.IdnHost.Trim('[', ']')}]" : uri.IdnHost;
            bool ours = hosts.Contains(host) && (names.Contains(host, StringComparer.OrdinalIgnoreCase) || uri.Port == (request.Host.Port ?? 80));
            return ours ? null : $"origin {AccessForm.Shorten(origin)}";
        }
        return request.Headers["Sec-Fetch-Site"].ToString() == "cross-site" ? "a cross-site fetch" : null;
    }

    private static bool IsForm(string contentType)
    {
        // A missing charset is accepted and a quoted one is unwrapped: charset="UTF-8" passes,
        // charset=iso-8859-1 does not.
        var parts = contentType.Split(';', StringSplitOptions.TrimEntries);
        if (!parts[0].Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase)) return false;
        foreach (string p in parts.Skip(1))
            if (p.StartsWith("charset=", StringComparison.OrdinalIgnoreCase) && !p[8..].Trim('"').Equals("utf-8", StringComparison.OrdinalIgnoreCase))
                return false;
        return true;
    }

    private static async Task<byte[]> ReadBody(HttpRequest request, CancellationToken cancel)
    {
        // The declared length only sizes the buffer, capped at the limit; 1024 is the starting
        // size when none is declared.
        using var buffer = new MemoryStream((int)Math.Min(request.ContentLength ?? 1024, MaxBodyBytes));
        var chunk = new byte[4096];
        int n;
        while ((n = await request.Body.ReadAsync(chunk, cancel)) > 0)
        {
            // Tested before the write, so the buffer never exceeds the limit: 16384 bytes pass,
            // one more throws. The handler turns the 413 into its answer.
            if (buffer.Length + n > MaxBodyBytes) throw new BadHttpRequestException("too large", 413);
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private static void Refuse(HttpContext context, int status, string reason)
    {
        // Sets the status at once, so it must run before the response starts; the caller still has
        // to supply the body.
        context.Items[ReasonKey] = reason;
        context.Response.StatusCode = status;
    }

    private static IResult Fail(HttpContext context, int status, string reason)
    {
        // Leaves the status to the returned result, so the caller must return it for the refusal
        // to take effect.
        context.Items[ReasonKey] = reason;
        return Results.Text(reason + "\n", statusCode: status);
    }

    private static string? Reason(HttpContext context) => context.Items.TryGetValue(ReasonKey, out var r) ? r as string : null;
}
