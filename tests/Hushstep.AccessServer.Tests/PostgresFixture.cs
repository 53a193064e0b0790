namespace Hushstep.AccessServer.Tests;

/// <summary>One cluster for every test that needs PostgreSQL, started on first use.</summary>
public sealed class PostgresFixture : IDisposable
{
    private readonly Lazy<PostgresCluster> _cluster = new(() => new PostgresCluster());

    public PostgresCluster Cluster => _cluster.Value;

    public void Dispose()
    {
        if (_cluster.IsValueCreated) _cluster.Value.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresFixture>
{
    public const string Name = "postgres";
}

/// <summary>The store kinds a test runs on: SQLite always, PostgreSQL where its binaries are (skipped with the reason elsewhere).</summary>
public sealed class PostgresDataAttribute : Xunit.Sdk.DataAttribute
{
    public PostgresDataAttribute()
    {
        if (PostgresCluster.Missing is string why) Skip = why;
    }

    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => [[StoreKind.Postgres]];
}

public enum StoreKind { Sqlite, Postgres }

/// <summary>A fresh store of either kind: a SQLite file in a temporary folder, or a new database on the shared cluster.</summary>
public sealed class FreshStore : IDisposable
{
    private readonly string? _dir;

    public FreshStore(StoreKind kind, PostgresFixture postgres, Func<ServerOptions, ServerOptions>? options = null)
    {
        if (kind == StoreKind.Sqlite)
        {
            _dir = Directory.CreateTempSubdirectory("hushstep-access-").FullName;
            Options = new ServerOptions { Port = 0, Database = Path.Combine(_dir, "reports.db") };
        }
        else Options = new ServerOptions { Port = 0, PostgresConnection = postgres.Cluster.NewDatabase() };
        if (options is not null) Options = options(Options);
        Store = Open(Options);
    }

    /// <summary>A store from these options, as the service opens it at start.</summary>
    public static ReportStore Open(ServerOptions options) => ReportStore.OpenAsync(options).WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();

    public ServerOptions Options { get; }
    public ReportStore Store { get; }

    /// <summary>The same reports opened again, as a restarted service opens them.</summary>
    public ReportStore Reopen() => Open(Options);

    /// <summary>The SQLite file, for a test that looks at it with a connection of its own.</summary>
    public string? SqliteFile => _dir is null ? null : Options.Database;

    public void Dispose()
    {
        Store.Dispose();
        if (_dir is not null)
        {
            try { Directory.Delete(_dir, recursive: true); }
            catch (IOException) { }
        }
    }
}
