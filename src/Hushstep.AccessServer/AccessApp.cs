using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Primitives;

namespace Hushstep.AccessServer;

/// <summary>
/// The development receiver of the game's access reports: POST /client/access checks and stores a report, GET / and
/// GET /client/stats show what arrived. It listens on the local machine only.
/// </summary>
public static class AccessApp
{
    public const string AccessPath = "/client/access";
    public const string StatsPath = "/client/stats";
    /// <summary>A report is a few hundred bytes; anything much bigger is not one.</summary>
    public const long MaxBodyBytes = 16 * 1024;

    public static WebApplication Build(ServerOptions options, ReportStore store, TimeProvider clock)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = typeof(AccessApp).Assembly.GetName().Name });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxRequestBodySize = MaxBodyBytes;
            // localhost on both loopback families; port 0 (tests) takes a free port on 127.0.0.1
            if (options.Port == 0) kestrel.Listen(IPAddress.Loopback, 0);
            else kestrel.ListenLocalhost(options.Port);
        });
        var app = builder.Build();

        app.MapPost(AccessPath, async (HttpRequest request) =>
        {
            if (!request.HasFormContentType || request.ContentType?.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase) != true)
                return Results.Text("the body must be a URL-encoded form (application/x-www-form-urlencoded)\n", statusCode: 400);
            IFormCollection form;
            try { form = await request.ReadFormAsync(); }
            catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
            {
                return Results.Text($"the form cannot be read: {e.Message}\n", statusCode: 400);
            }
            var (report, error) = AccessForm.Check(form.Select(f => KeyValuePair.Create(f.Key, (IReadOnlyList<string>)Values(f.Value))));
            if (report is null) return Results.Text(error + "\n", statusCode: 400);
            store.Add(report with { ReceivedAt = clock.GetUtcNow() });
            return Results.Text("stored\n", statusCode: 200);
        });
        app.MapGet(StatsPath, () => Results.Json(store.Stats(), StatsJson.Options));
        app.MapGet("/", () => Results.Content(StatsPage.Render(store.Stats(), clock.GetUtcNow()), "text/html; charset=utf-8"));
        return app;
    }

    /// <summary>The address a started app listens on (the free port it took, for tests).</summary>
    public static Uri Address(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        return new Uri(addresses.First());
    }

    private static string[] Values(StringValues values) => values.Select(v => v ?? "").ToArray();
}
