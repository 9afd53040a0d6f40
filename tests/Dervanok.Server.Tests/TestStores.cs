using Dervanok.Server;
using Dervanok.Server.Storage;
using Npgsql;

namespace Dervanok.Server.Tests;

/// <summary>
/// A fresh database of either kind for one test: SQLite in a temp folder, or a schema of its own on
/// the PostgreSQL server named by DERVANOK_TEST_PG (.ci/run starts one). Without that variable the
/// PostgreSQL cases are skipped, saying why.
/// </summary>
public sealed class TestDatabase : IAsyncDisposable
{
    public const string PgVariable = "DERVANOK_TEST_PG";

    public static readonly TheoryData<string> Kinds = new() { "sqlite", "postgresql" };

    private readonly string? tempDir;
    private readonly string? schema;
    private readonly string? adminConnection;

    private TestDatabase(ReferenceServerOptions options, string? tempDir, string? schema, string? adminConnection)
    {
        Options = options;
        this.tempDir = tempDir;
        this.schema = schema;
        this.adminConnection = adminConnection;
    }

    /// <summary>Options naming this database; seeding on, rate limits off (tests that need them set them).</summary>
    public ReferenceServerOptions Options { get; }

    public static async Task<TestDatabase> CreateAsync(string kind)
    {
        if (kind == "sqlite")
        {
            string dir = Path.Combine(Path.GetTempPath(), "dervanok-server-tests", Guid.NewGuid().ToString("N"));
            return new TestDatabase(new ReferenceServerOptions { DataDir = dir, RateLimits = null }, dir, null, null);
        }

        string? pg = Environment.GetEnvironmentVariable(PgVariable);
        Skip.If(string.IsNullOrEmpty(pg), $"{PgVariable} is not set: no PostgreSQL server to test against (.ci/run starts a throwaway one and sets it)");
        string name = "t_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(pg))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }

        var b = new NpgsqlConnectionStringBuilder(pg) { SearchPath = name };
        return new TestDatabase(new ReferenceServerOptions { ConnectionString = b.ToString(), RateLimits = null }, null, name, pg);
    }

    /// <summary>Options of a second instance on the same database (for tests of several instances).</summary>
    public ReferenceServerOptions Another() => new()
    {
        DataDir = Options.DataDir,
        ConnectionString = Options.ConnectionString,
        RateLimits = null,
        Seed = false,
    };

    /// <summary>Fills the empty database with a file made by the server before schema versions (Fixtures/schema1.*).</summary>
    public async Task LoadFirstSchemaFixtureAsync()
    {
        string fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures");
        if (tempDir is not null)
        {
            Directory.CreateDirectory(tempDir);
            // The fixture is the old file's SQL dump: the database is made from it here, so no
            // database file is kept in the repository.
            await using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(tempDir, Storage.SqliteServiceStore.FileName)};Pooling=False"))
            {
                await db.OpenAsync();
                await using var load = db.CreateCommand();
                load.CommandText = await File.ReadAllTextAsync(Path.Combine(fixtures, "schema1.sqlite.sql"));
                await load.ExecuteNonQueryAsync();
            }

            return;
        }

        await using var c = new NpgsqlConnection(Options.ConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(await File.ReadAllTextAsync(Path.Combine(fixtures, "schema1.postgresql.sql")), c);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>A connection of its own to the test's PostgreSQL schema (null on SQLite).</summary>
    public async Task<NpgsqlConnection?> OpenAdminAsync()
    {
        if (schema is null)
        {
            return null;
        }

        var c = new NpgsqlConnection(Options.ConnectionString);
        await c.OpenAsync();
        return c;
    }

    public Task<IServiceStore> OpenStoreAsync(bool seed = true)
    {
        Options.Seed = seed;
        return ReferenceServer.OpenStoreAsync(Options);
    }

    public async ValueTask DisposeAsync()
    {
        if (schema is not null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(adminConnection);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }

        if (tempDir is not null)
        {
            try
            {
                Directory.Delete(tempDir, recursive: true);
            }
            catch (IOException)
            {
                // A file still held open on some platform: the temp folder is cleaned later.
            }
        }
    }
}
