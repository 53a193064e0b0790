using Hushstep.AccessServer;

// every failure to start is one line on standard error and exit code 2: a bad option, a store that cannot be
// opened or reached, a port already taken
const string Name = "hushstep-access-server";
ServerOptions? options;
try
{
    options = ServerOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"{Name}: {e.Message}");
    return 2;
}
if (options is null)
{
    Console.Out.Write(ServerOptions.Usage);
    return 0;
}

ReportStore store;
try
{
    store = await ReportStore.OpenAsync(options, line => Console.Error.WriteLine($"{Name}: {line}"));
}
catch (Exception e)
{
    Console.Error.WriteLine($"{Name}: cannot open the report store: {OneLine(e)}");
    return 2;
}
await using (store)
{
    var app = AccessApp.Build(options, store, TimeProvider.System);
    try
    {
        await app.StartAsync();
    }
    catch (Exception e)
    {
        Console.Error.WriteLine($"{Name}: cannot listen on port {options.Port} of localhost: {OneLine(e)}");
        return 2;
    }
    Console.Out.WriteLine($"{Name}: listening on {AccessApp.Address(app)} (reports: {store.Description}); Ctrl+C stops");
    await app.WaitForShutdownAsync();
    await app.DisposeAsync();
}
return 0;

static string OneLine(Exception e)
{
    // the innermost message says what is wrong ("Address already in use", "file is not a database")
    string message = e is StoreUnavailableException ? e.Message : (e.InnerException ?? e).Message;
    return message.ReplaceLineEndings(" ").TrimEnd('.');
}
