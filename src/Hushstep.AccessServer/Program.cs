/*
 * Turns the arguments into a running server: a bad option ends with status 2 and help with 0;
 * otherwise the store opens before the server starts and is disposed after shutdown.
 */
using Hushstep.AccessServer;

ServerOptions? options;
try
{
    options = ServerOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"hushstep-access-server: {e.Message}");
    return 2;
}
if (options is null)
{
    Console.Out.Write(ServerOptions.Usage);
    return 0;
}

using var store = ReportStore.For(options);
var app = AccessApp.Build(options, store, TimeProvider.System);
await app.StartAsync();
Console.Out.WriteLine($"hushstep-access-server: listening on {AccessApp.Address(app)} (reports: {store.Description}); Ctrl+C stops");
await app.WaitForShutdownAsync();
return 0;
