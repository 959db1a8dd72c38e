using System.Reflection;
using Npgsql;
using Xunit.Sdk;

namespace Tivorra.Tests.Shared;

/// <summary>
/// The PostgreSQL server of the tests, named by the environment variable TIVORRA_TEST_POSTGRES. When it is unset
/// or unreachable, PostgreSQL cases are reported as skipped with the reason, except under CI=true, where they run
/// and fail with the reason: CI never passes without them.
/// </summary>
public static class PostgresTestDatabase
{
    public const string EnvironmentVariable = "TIVORRA_TEST_POSTGRES";
    private static readonly Lazy<string?> Problem = new(FindProblem);

    public static string? ConnectionString => Environment.GetEnvironmentVariable(EnvironmentVariable);
    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why the PostgreSQL cases cannot run, or null when they can.</summary>
    public static string? UnavailableReason => Problem.Value;

    /// <summary>The reason to skip, or null when the cases must run (PostgreSQL answers, or CI demands it).</summary>
    public static string? SkipReason => UnavailableReason is { } r && !OnCi
        ? $"PostgreSQL tests skipped: {r}. Set {EnvironmentVariable}, e.g. \"Host=127.0.0.1;Username=postgres;Password=postgres;Database=tivorra_test\"."
        : null;

    /// <summary>A connection string to a new, empty schema of the test database; dropped by the returned handle.</summary>
    public static async Task<(string ConnectionString, IAsyncDisposable Drop)> CreateSchemaAsync()
    {
        if (UnavailableReason is { } reason)
            throw new XunitException($"PostgreSQL is required here (CI=true) but cannot be used: {reason}.");
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(ConnectionString))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        var scoped = new NpgsqlConnectionStringBuilder(ConnectionString) { SearchPath = schema }.ToString();
        return (scoped, new SchemaDrop(schema));
    }

    private sealed class SchemaDrop(string schema) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(ConnectionString);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
    }

    private static string? FindProblem()
    {
        if (string.IsNullOrWhiteSpace(ConnectionString)) return $"{EnvironmentVariable} is not set";
        try
        {
            var builder = new NpgsqlConnectionStringBuilder(ConnectionString) { Timeout = 5, Pooling = false };
            using var c = new NpgsqlConnection(builder.ToString());
            c.Open();
            return null;
        }
        catch (Exception e)
        {
            return $"PostgreSQL at {EnvironmentVariable} is unreachable ({e.GetType().Name}: {e.Message})";
        }
    }
}

/// <summary>A theory case that runs on SQLite.</summary>
public sealed class SqliteDataAttribute : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [["sqlite"]];
}

/// <summary>A theory case that runs on PostgreSQL; skipped with the reason when it cannot (see <see cref="PostgresTestDatabase"/>).</summary>
public sealed class PostgresDataAttribute : DataAttribute
{
    public PostgresDataAttribute() => Skip = PostgresTestDatabase.SkipReason!;
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [["postgres"]];
}
