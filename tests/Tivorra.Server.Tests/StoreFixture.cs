/*
 * Builds the storage layer for one test: settings over a temporary folder, a database, its schema,
 * and the stores that share that database. CreateAsync is the way in, since the properties hold
 * null until it has filled them. With "postgres" it also creates a schema for the test and keeps
 * the handle that removes it. Tests add accounts through NewAccountAsync and dispose the fixture
 * at the end.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Tivorra.Server.Storage;
using Tivorra.Server.Tests.Support;

namespace Tivorra.Server.Tests;

/// <summary>The four stores over a fresh database of the named provider, schema in place.</summary>
internal sealed class StoreFixture : IAsyncDisposable
{
    private readonly TempFolder _folder = new();
    private IAsyncDisposable? _schema;

    public Database Database { get; private set; } = null!;
    public SqlAccountStore Accounts { get; private set; } = null!;
    public SqlUserDataStore UserData { get; private set; } = null!;
    public SqlStatisticsStore Statistics { get; private set; } = null!;
    public SqlFriendsStore Friends { get; private set; } = null!;
    public ServerSettings Settings { get; private set; } = null!;

    public static async Task<StoreFixture> CreateAsync(string provider)
    {
        var f = new StoreFixture();
        var settings = TestServer.BaseSettings(f._folder.Path);
        // Any other provider name keeps the base settings, and _schema stays null.
        if (provider == "postgres")
        {
            var (cs, drop) = await PostgresTestDatabase.CreateSchemaAsync();
            f._schema = drop;
            settings = settings with { DatabaseProvider = "postgres", ConnectionString = cs };
        }
        f.Settings = settings;
        f.Database = Database.Create(settings);
        // The upgrade has to come before any store is used, because the stores expect their tables
        // to exist.
        await Schema.UpgradeAsync(f.Database, NullLogger.Instance, CancellationToken.None);
        f.Accounts = new SqlAccountStore(f.Database);
        f.UserData = new SqlUserDataStore(f.Database);
        f.Statistics = new SqlStatisticsStore(f.Database);
        f.Friends = new SqlFriendsStore(f.Database);
        return f;
    }

    public async Task<string> NewAccountAsync(string? displayName = null, string? customIdHash = null)
    {
        var id = Security.Secrets.NewPlayerId();
        // Asserting here makes a refused account, for example one with a customIdHash already
        // taken, fail at set-up and not later in the test.
        Assert.True(await Accounts.TryCreateAsync(new Account
        {
            PlayerId = id, DisplayName = displayName, CustomIdHash = customIdHash, SessionStamp = "s", CreatedAt = 1,
        }, CancellationToken.None));
        return id;
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: connections close first, then the schema they used is dropped, then
        // the folder with the files goes.
        await Database.DisposeAsync();
        if (_schema is not null) await _schema.DisposeAsync();
        _folder.Dispose();
    }
}
