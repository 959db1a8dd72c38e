using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;
using Tivorra.Server.Security;

namespace Tivorra.Server.Storage;

/// <summary>The relational database behind every store: opens connections and knows the few things in which
/// SQLite and PostgreSQL differ. All SQL of the stores is otherwise the same for both.</summary>
internal abstract class Database : IAsyncDisposable
{
    public abstract ValueTask DisposeAsync();
    public abstract string ProviderName { get; }
    public abstract Task<DbConnection> OpenAsync(CancellationToken ct);
    /// <summary>Starts a transaction that holds the write lock from its first statement.</summary>
    protected abstract Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct);
    /// <summary>Waits until this process may write; SQLite has one writer at a time, so writers queue here
    /// instead of retrying on a busy database.</summary>
    protected virtual ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    /// <summary>Runs <paramref name="work"/> in a write transaction. The work commits; a transaction it leaves
    /// uncommitted (a refusal, an exception) is rolled back.</summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        using var turn = await EnterWriteAsync(ct);
        await using var tx = await BeginWriteAsync(connection, ct);
        return await work(connection, tx);
    }

    /// <summary>One statement in its own committed write transaction; the number of rows it changed.</summary>
    public Task<int> ExecuteWriteAsync(string sql, object parameters, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            var rows = await Dapper.SqlMapper.ExecuteAsync(c, new Dapper.CommandDefinition(sql, parameters, tx, cancellationToken: ct));
            await tx.CommitAsync(ct);
            return rows;
        }, ct);
    /// <summary>SQL that, inside a transaction, keeps other servers from upgrading the schema at the same time.</summary>
    public abstract string? SchemaLockSql { get; }
    public abstract bool IsUniqueViolation(Exception e);
    /// <summary>Appended to a SELECT inside a write transaction to lock the rows it reads until the commit;
    /// SQLite needs none, its write transaction already holds the whole database.</summary>
    public virtual string ForUpdate => "";
    /// <summary>Run once at start, outside any transaction.</summary>
    public virtual string? PrepareSql => null;

    public static Database Create(ServerSettings settings, ILogger? logger = null) =>
        settings.UsesPostgres ? new PostgresDatabase(settings.ConnectionString!) : new SqliteDatabase(settings.DataDir, logger);
}

/// <summary>One SQLite file in the data folder, in WAL mode, every commit synced before it is acknowledged. The
/// folder the server makes is 700 and the file 600; SQLite gives its -wal and -shm files the mode of the file.</summary>
internal sealed class SqliteDatabase : Database
{
    public const string FileName = "tivorra.db";
    private readonly string _connectionString;

    public SqliteDatabase(string dataDir, ILogger? logger = null)
    {
        PrivateFile.CreateFolder(dataDir);
        FilePath = Path.Combine(dataDir, FileName);
        PrivateFile.Ensure(FilePath, logger);
        foreach (var companion in new[] { "-wal", "-shm", "-journal" }) PrivateFile.Tighten(FilePath + companion, logger);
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
    /// <summary>WAL mode is a property of the file: set once, before the schema is made.</summary>
    public override string? PrepareSql => "PRAGMA journal_mode = WAL";

    public override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct);
        await using var pragmas = connection.CreateCommand();
        pragmas.CommandText = "PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 10000;";
        await pragmas.ExecuteNonQueryAsync(ct);
        return connection;
    }

    protected override Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    private readonly SemaphoreSlim _writer = new(1, 1);

    protected override async ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct)
    {
        await _writer.WaitAsync(ct);
        return new Turn(_writer);
    }

    private sealed class Turn(SemaphoreSlim writer) : IDisposable
    {
        private int _done;
        public void Dispose() { if (Interlocked.Exchange(ref _done, 1) == 0) writer.Release(); }
    }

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
    public override string ForUpdate => " FOR UPDATE";

    public override async Task<DbConnection> OpenAsync(CancellationToken ct) => await _dataSource.OpenConnectionAsync(ct);

    protected override async Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        await connection.BeginTransactionAsync(ct);

    public override bool IsUniqueViolation(Exception e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };
}
