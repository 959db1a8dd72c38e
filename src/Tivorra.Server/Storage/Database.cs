using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Tivorra.Server.Storage;

/// <summary>The relational database behind every store: opens connections and knows the few things in which
/// SQLite and PostgreSQL differ. All SQL of the stores is otherwise the same for both.</summary>
internal abstract class Database : IAsyncDisposable
{
    public abstract ValueTask DisposeAsync();
    public abstract string ProviderName { get; }
    public abstract Task<DbConnection> OpenAsync(CancellationToken ct);
    /// <summary>Starts a transaction that holds the write lock from its first statement.</summary>
    public abstract Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct);
    /// <summary>SQL that, inside a transaction, keeps other servers from upgrading the schema at the same time.</summary>
    public abstract string? SchemaLockSql { get; }
    public abstract bool IsUniqueViolation(Exception e);

    public static Database Create(ServerSettings settings) =>
        settings.UsesPostgres ? new PostgresDatabase(settings.ConnectionString!) : new SqliteDatabase(settings.DataDir);
}

/// <summary>One SQLite file in the data folder, in WAL mode, every commit synced before it is acknowledged.</summary>
internal sealed class SqliteDatabase : Database
{
    public const string FileName = "tivorra.db";
    private readonly string _connectionString;

    public SqliteDatabase(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        FilePath = Path.Combine(dataDir, FileName);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string FilePath { get; }
    public override string ProviderName => "sqlite";

    /// <summary>Closes the pooled connections so the file is released when the server stops.</summary>
    public override ValueTask DisposeAsync()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
        return ValueTask.CompletedTask;
    }
    public override string? SchemaLockSql => null; // BEGIN IMMEDIATE already serialises writers.

    public override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct);
        await using var pragmas = connection.CreateCommand();
        pragmas.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 10000;";
        await pragmas.ExecuteNonQueryAsync(ct);
        return connection;
    }

    public override async Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        await Task.FromResult(((SqliteConnection)connection).BeginTransaction(deferred: false));

    public override bool IsUniqueViolation(Exception e) =>
        e is SqliteException { SqliteErrorCode: 19, SqliteExtendedErrorCode: 2067 or 1555 };
}

/// <summary>PostgreSQL through Npgsql, for operators who run several servers or want a database server.</summary>
internal sealed class PostgresDatabase : Database
{
    private readonly NpgsqlDataSource _dataSource;

    public PostgresDatabase(string connectionString) => _dataSource = NpgsqlDataSource.Create(connectionString);

    public override string ProviderName => "postgres";
    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();
    public override string? SchemaLockSql => "SELECT pg_advisory_xact_lock(726311)";

    public override async Task<DbConnection> OpenAsync(CancellationToken ct) => await _dataSource.OpenConnectionAsync(ct);

    public override async Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        await connection.BeginTransactionAsync(ct);

    public override bool IsUniqueViolation(Exception e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };
}
