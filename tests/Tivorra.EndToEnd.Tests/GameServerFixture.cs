using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Tivorra.Server;
using Tivorra.Tests.Support;

namespace Tivorra.EndToEnd.Tests;

/// <summary>
/// The real game server on a loopback port with its SQLite file in a temporary folder, shared by the tests of
/// the collection. Tests keep apart by their own stakes (the matchmaking key) and their own accounts. A player whose
/// connection drops in a match keeps its seat for <see cref="RejoinGracePeriod"/> only, so that the tests of
/// players who are gone do not wait for them long, and the bots play fast; the operator's settings file in the data
/// folder says so.
/// </summary>
public class GameServerFixture : IAsyncLifetime
{
    public string DataDir { get; } = TempFolders.Make("server");
    public RunningServer Server { get; private set; } = null!;
    public Uri Address => Server.BaseAddress;
    public virtual TimeSpan RejoinGracePeriod => TimeSpan.FromSeconds(2);

    public async Task InitializeAsync()
    {
        // The clients run on sped-up time: the server plays its bots fifty times faster than a device shows them at
        // normal speed (each device shows every bot step once it has shown the one before).
        File.WriteAllText(Path.Combine(DataDir, "appsettings.json"),
            $$"""{ "Tivorra": { "Realtime": { "RejoinGracePeriod": "{{RejoinGracePeriod:c}}", "BotTimeScale": 0.02 } } }""");
        Server = await ServerHost.StartAsync(new ServerSettings
        {
            Urls = "http://127.0.0.1:0",
            DataDir = DataDir,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            SignInPermits = 10_000,
            RegisterPermits = 10_000,
            RecoveryPermits = 10_000,
            ApiPermits = 100_000,
            // The clients here run on sped-up virtual time: a video of 15 of their seconds, or a wheel period of 40,
            // lasts a second or two of the server's clock.
            RewardedVideoLength = TimeSpan.Zero,
            FreeSpinPeriod = TimeSpan.FromSeconds(1),
        }, ConfigureServices, CancellationToken.None);
    }

    /// <summary>Adds to the server's own services (a fault of its rooms, say).</summary>
    protected virtual void ConfigureServices(IServiceCollection services) { }

    public async Task DisposeAsync()
    {
        await Server.StopAsync();
        TempFolders.Delete(DataDir);
    }

    /// <summary>A player's user data as the database holds it.</summary>
    public Dictionary<string, string> UserData(string playerId) => new StoredData(DataDir).UserData(playerId);

    /// <summary>Test set-up: moves the player's balance to <paramref name="coins"/> through the server's wallet, as a
    /// server part would, and answers the movement as the game's wallet answer.</summary>
    public async Task<Tivorra.Game.Services.WalletResult> SetCoins(string playerId, int coins)
    {
        var current = int.TryParse(UserData(playerId).GetValueOrDefault("Coins"), out var c) ? c : 0;
        var r = await Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<Tivorra.Server.Wallet.IWallet>(Server.Services)
            .MoveAsync(new Tivorra.Server.Wallet.WalletMove(playerId, coins - current, "TestSetUp", null, Guid.NewGuid().ToString("N")), CancellationToken.None);
        return new Tivorra.Game.Services.WalletResult(r.Balance, new Tivorra.Game.Services.WalletEntryInfo(r.Entry.Number, r.Entry.Amount, r.Entry.Reason,
            r.Entry.Reference, r.Entry.BalanceAfter, r.Entry.Time.UtcDateTime), r.Data, r.Sector);
    }

    /// <summary>A player's statistic as the database holds it, or null.</summary>
    public long? Statistic(string playerId, string name) => new StoredData(DataDir).Statistic(playerId, name);
}

[CollectionDefinition(Name)]
public sealed class GameServerCollection : ICollectionFixture<GameServerFixture>
{
    public const string Name = "game server";
}

/// <summary>A game server that holds a dropped player's seat for the usual minute, for the tests of coming back.</summary>
public sealed class HeldSeatServerFixture : GameServerFixture
{
    public override TimeSpan RejoinGracePeriod => TimeSpan.FromSeconds(60);
}

[CollectionDefinition(Name)]
public sealed class HeldSeatServerCollection : ICollectionFixture<HeldSeatServerFixture>
{
    public const string Name = "game server holding seats";
}

/// <summary>
/// A game server holding seats whose rooms do not answer a rejoin for a while when asked to: the hub throws what it
/// throws when the room's server was lost a moment ago and the cluster has not yet brought the room back elsewhere.
/// </summary>
public sealed class UnansweredRejoinServerFixture : GameServerFixture
{
    private int _unanswered;
    private int _refused;

    public override TimeSpan RejoinGracePeriod => TimeSpan.FromSeconds(60);

    /// <summary>The next <paramref name="count"/> rejoins are not answered.</summary>
    public void LeaveRejoinsUnanswered(int count) => Volatile.Write(ref _unanswered, count);

    /// <summary>The rejoins left unanswered so far.</summary>
    public int Unanswered => Volatile.Read(ref _refused);

    protected override void ConfigureServices(IServiceCollection services) =>
        services.Configure<HubOptions>(o => o.AddFilter(new RoomNotAnsweringYet(this)));

    private sealed class RoomNotAnsweringYet(UnansweredRejoinServerFixture fixture) : IHubFilter
    {
        public ValueTask<object?> InvokeMethodAsync(HubInvocationContext call, Func<HubInvocationContext, ValueTask<object?>> next)
        {
            if (call.HubMethodName != nameof(Tivorra.Protocol.Realtime.IRoomHub.RejoinRoom) || Interlocked.Decrement(ref fixture._unanswered) < 0)
                return next(call);
            Interlocked.Increment(ref fixture._refused);
            throw new Orleans.Runtime.SiloUnavailableException("The silo holding the room is not available.");
        }
    }
}

[CollectionDefinition(Name)]
public sealed class UnansweredRejoinServerCollection : ICollectionFixture<UnansweredRejoinServerFixture>
{
    public const string Name = "game server whose rooms answer late";
}

/// <summary>Temporary folders of a test run.</summary>
public static class TempFolders
{
    public static string Make(string what)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tivorra-e2e", what + "-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static void Delete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
