using Npgsql;

namespace Velkorn.Server.Tests.Support;

/// <summary>
/// The PostgreSQL server of the tests: <c>VELKORN_TEST_POSTGRES</c> holds a connection string of a role that may
/// create databases (<c>bash .ci/run</c> starts a throw-away cluster and sets it).
/// </summary>
public static class Postgres
{
    public const string Variable = "VELKORN_TEST_POSTGRES";

    public const string SkipMessage =
        "No PostgreSQL: set " + Variable + " to the connection string of a role that may create databases, or run `bash .ci/run`, which starts a throw-away cluster.";

    public static string? AdminConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    public const string StoreVariable = "VELKORN_TEST_STORE";

    /// <summary>Every <see cref="TestServer"/> on PostgreSQL (<c>VELKORN_TEST_STORE=postgres</c>).</summary>
    public static bool AllServersOnPostgres => Environment.GetEnvironmentVariable(StoreVariable) == "postgres";

    /// <summary>Set by CI: a missing PostgreSQL fails these tests there instead of skipping them.</summary>
    public static bool Required => Environment.GetEnvironmentVariable("VELKORN_REQUIRE_POSTGRES") == "1";
}

/// <summary>A test that runs on a real PostgreSQL, skipped with <see cref="Postgres.SkipMessage"/> where there is none.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (Postgres.AdminConnectionString is null && !Postgres.Required) Skip = Postgres.SkipMessage;
    }
}

/// <summary>An empty database of its own on the tests' PostgreSQL, dropped with it.</summary>
public sealed class PostgresDatabase : IDisposable
{
    private readonly string admin;
    private readonly string name = "velkorn_test_" + Guid.NewGuid().ToString("N");

    public PostgresDatabase()
    {
        admin = Postgres.AdminConnectionString ?? throw new InvalidOperationException(Postgres.SkipMessage);
        Run($"CREATE DATABASE {name};");
        ConnectionString = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
    }

    public string ConnectionString { get; }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        Run($"DROP DATABASE IF EXISTS {name} WITH (FORCE);");
    }

    private void Run(string sql)
    {
        using var conn = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(admin) { Pooling = false }.ToString());
        conn.Open();
        using var cmd = new NpgsqlCommand(sql, conn);
        cmd.ExecuteNonQuery();
    }
}
