using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tivorra.Client.Realtime;
using Tivorra.Server;
using Tivorra.Server.Realtime;
using Tivorra.Server.Security;
using Tivorra.Server.Storage;

namespace Tivorra.Realtime.Tests;

/// <summary>The real server on a loopback port: the backend with its SQLite file, plus the room and chat hubs
/// and their Orleans silo. Room tokens come from the backend's own token service.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string ApplicationId = "tivorra-test-app";

    private readonly WebApplication _app;
    private readonly string _dataDir;

    private TestServer(WebApplication app, string dataDir, Uri baseAddress)
    {
        _app = app;
        _dataDir = dataDir;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }
    public RealtimeConnectionFactory Connections => new(BaseAddress);

    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "tivorra-realtime-tests", Guid.NewGuid().ToString("N"));

    /// <summary>A key shared by every server of one test, as a cluster needs.</summary>
    public static string NewSigningKey() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(48));

    /// <summary>Servers of one cluster share their database, as in a deployment: give them one <paramref name="dataDir"/>.</summary>
    /// <param name="time">The server's clock (the rooms' turn clocks run on it); the system's clock when null.</param>
    /// <param name="postgres">The PostgreSQL database the server keeps its data in; SQLite in <paramref name="dataDir"/> when null.</param>
    public static async Task<TestServer> StartAsync(RealtimeOptions? options = null, string? signingKey = null, string? dataDir = null,
        TimeProvider? time = null, string? postgres = null)
    {
        dataDir ??= NewDataDir();
        signingKey ??= NewSigningKey();
        // The silo's port is picked free just before it binds; on a busy machine another socket can take it in
        // between, so a start that lost that race is tried again, as the game's own server does.
        for (int attempt = 1; ; attempt++)
        {
            try { return await StartOnceAsync(options, signingKey, dataDir, time, postgres); }
            catch (Exception e) when (attempt < 3 && ServerHost.IsAddressInUse(e)) { }
        }
    }

    private static async Task<TestServer> StartOnceAsync(RealtimeOptions? options, string signingKey, string dataDir,
        TimeProvider? time, string? postgres)
    {
        var settings = new ServerSettings
        {
            Urls = "http://127.0.0.1:0",
            DataDir = dataDir,
            DatabaseProvider = postgres is null ? "sqlite" : "postgres",
            ConnectionString = postgres,
            TokenSigningKey = signingKey,
            MinimumLogLevel = LogLevel.Warning,
        };
        var builder = ServerHost.CreateBuilder(settings);
        if (time is not null) builder.Services.AddSingleton(time);
        builder.AddTivorraRealtime(options ?? new RealtimeOptions());
        var app = builder.Build();
        app.UseTivorraServer();
        app.MapTivorraApi();
        app.MapTivorraRealtime();
        try { await app.StartAsync(); }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TestServer(app, dataDir, new Uri(address));
    }

    /// <summary>A room token for a player, as the backend issues it after sign-in; the player's account is made
    /// the first time, since the hubs take tokens of existing accounts only.</summary>
    public string TokenFor(string playerId)
    {
        var accounts = _app.Services.GetRequiredService<IAccountStore>();
        var stamp = accounts.GetSessionStampAsync(playerId, CancellationToken.None).GetAwaiter().GetResult();
        if (stamp is null)
        {
            stamp = Guid.NewGuid().ToString("N");
            var account = new Account { PlayerId = playerId, SessionStamp = stamp, CreatedAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() };
            if (!accounts.TryCreateAsync(account, CancellationToken.None).GetAwaiter().GetResult())
                stamp = accounts.GetSessionStampAsync(playerId, CancellationToken.None).GetAwaiter().GetResult()!;
        }
        return _app.Services.GetRequiredService<TokenService>().IssueRoomToken(playerId, ApplicationId, stamp).Token;
    }

    /// <summary>A session token (for the HTTP API), which the hubs must not take for a room token.</summary>
    public string SessionTokenFor(string playerId) =>
        _app.Services.GetRequiredService<TokenService>().IssueSession(playerId, "stamp").Token;

    public IServiceProvider Services => _app.Services;

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One server for every test of a collection; tests keep apart by their own room names and properties.</summary>
public sealed class SharedServer : IAsyncLifetime
{
    public TestServer Server { get; private set; } = null!;
    public async Task InitializeAsync() => Server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await Server.DisposeAsync();
}

[CollectionDefinition(Name)]
public sealed class SharedServerCollection : ICollectionFixture<SharedServer>
{
    public const string Name = "shared realtime server";
}
