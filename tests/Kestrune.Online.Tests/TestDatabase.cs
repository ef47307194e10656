using Kestrune.Server;
using Npgsql;

namespace Kestrune.Online.Tests;

/// <summary>
/// Which database engine the tests use. scripts/test.sh starts a throwaway PostgreSQL server and names it
/// in KESTRUNE_TEST_POSTGRES; with KESTRUNE_TEST_ENGINE=postgres every test server of the suite uses it.
/// Each test gets its own empty schema there, dropped at the end.
/// </summary>
public static class TestDatabase
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public static string? PostgresServer =>
        Environment.GetEnvironmentVariable("KESTRUNE_TEST_POSTGRES") is { Length: > 0 } s ? s : null;

    public const string NotConfigured =
        "no PostgreSQL server for the tests (KESTRUNE_TEST_POSTGRES is not set): scripts/test.sh starts a throwaway one";

    /// <summary>The engine every test server uses unless a test names one.</summary>
    public static string SuiteEngine =>
        string.Equals(Environment.GetEnvironmentVariable("KESTRUNE_TEST_ENGINE"), Postgres, StringComparison.OrdinalIgnoreCase) ? Postgres : Sqlite;

    /// <summary>Rows for tests that must hold on both engines: PostgreSQL whenever a server is there.</summary>
    public static TheoryData<string> Engines()
    {
        var d = new TheoryData<string> { Sqlite };
        if (PostgresServer is not null) d.Add(Postgres);
        return d;
    }

    /// <summary>A fresh schema on the test server; null for SQLite.</summary>
    public static PostgresSchema? For(string engine)
    {
        if (engine != Postgres) return null;
        var server = PostgresServer ?? throw new InvalidOperationException(NotConfigured);
        return new PostgresSchema(server);
    }
}

public sealed class PostgresSchema : IDisposable
{
    readonly string server;
    readonly string name = "t_" + Guid.NewGuid().ToString("N");

    /// <summary>A connection string whose tables all land in this schema.</summary>
    public string ConnectionString { get; }

    public PostgresSchema(string server)
    {
        this.server = server;
        Run($"CREATE SCHEMA {name}");
        ConnectionString = new NpgsqlConnectionStringBuilder(server) { SearchPath = name }.ConnectionString;
    }

    void Run(string sql)
    {
        using var c = new NpgsqlConnection(server);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        using (var c = new NpgsqlConnection(ConnectionString)) NpgsqlConnection.ClearPool(c);
        Run($"DROP SCHEMA IF EXISTS {name} CASCADE");
    }
}

/// <summary>A fact that runs only where a PostgreSQL server is configured, and says so when it is not.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestDatabase.PostgresServer is null) Skip = TestDatabase.NotConfigured;
    }
}
