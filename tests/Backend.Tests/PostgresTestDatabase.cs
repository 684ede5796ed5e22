using Npgsql;

namespace Backend.Tests;

/// <summary>
/// A new, empty database on the test PostgreSQL server (scripts/postgres.sh starts one and exports
/// <see cref="ServerVariable"/>); dropped afterwards. Without the variable the tests that need it fail with this
/// message rather than pass unseen.
/// </summary>
public sealed class PostgresTestDatabase : IDisposable
{
    public const string ServerVariable = "BACKEND_POSTGRES";
    public const string Trait = "Storage";
    public const string TraitValue = "PostgreSQL";
    readonly string serverConnection;
    readonly string name = "backend_test_" + Guid.NewGuid().ToString("N");

    public PostgresTestDatabase() : this(Environment.GetEnvironmentVariable(ServerVariable) is { Length: > 0 } value
            ? value
            : throw new InvalidOperationException(
                $"{ServerVariable} is not set, so the PostgreSQL tests cannot run. scripts/test.sh starts a throwaway server; " +
                $"by hand: eval \"$(bash scripts/postgres.sh start)\". To leave these tests out on purpose, set SKIP_POSTGRES_TESTS=1 " +
                $"for scripts/test.sh, or pass --filter \"{Trait}!={TraitValue}\" to dotnet test."))
    {
    }

    /// <summary>A database on the server this (Npgsql) connection string reaches.</summary>
    public PostgresTestDatabase(string serverConnection, int maxPoolSize = 100)
    {
        this.serverConnection = serverConnection;
        Administer($"CREATE DATABASE {name};");
        ConnectionString = new NpgsqlConnectionStringBuilder(serverConnection) { Database = name, MaxPoolSize = maxPoolSize }.ConnectionString;
    }

    /// <summary>Connects to this database alone.</summary>
    public string ConnectionString { get; }

    void Administer(string sql)
    {
        using var connection = new NpgsqlConnection(serverConnection);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        Administer($"DROP DATABASE IF EXISTS {name} WITH (FORCE);");
    }
}
