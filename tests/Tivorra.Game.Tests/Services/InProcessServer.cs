using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tivorra.Engine;
using Tivorra.Server;
using Tivorra.Server.Accounts;
using Tivorra.Server.Players;
using Tivorra.Server.Storage;
using Tivorra.Server.Wallet;

namespace Tivorra.Game.Tests.Services;

/// <summary>
/// The game server's own services (accounts, user data, statistics, friends, the wallet) over a real SQLite file,
/// called in the test's process without HTTP, on the test world's clock, so that a game test on virtual time gets
/// the server's answers, and its rules, within the frame it asked in. Several sessions may share one.
/// </summary>
public sealed class InProcessServer : IDisposable
{
    private readonly ServiceProvider _services;
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "tivorra-game-test-" + Guid.NewGuid().ToString("N"));

    /// <param name="rooms">What the realtime rooms say about who sits in them (a match test's room double); none by default.</param>
    public InProcessServer(IClock clock, Func<ServerSettings, ServerSettings>? adjust = null, IRoomRecords? rooms = null)
    {
        var settings = new ServerSettings { DataDir = _dataDir, MinimumLogLevel = LogLevel.Warning };
        settings = adjust?.Invoke(settings) ?? settings;
        var services = new ServiceCollection();
        services.AddLogging();
        services.AddSingleton<TimeProvider>(new WorldTime(clock));
        services.AddSingleton<ISocialTokenVerifier, AnyTokenVerifier>();
        if (rooms is not null) services.AddSingleton(rooms);
        services.AddTivorraServer(settings);
        _services = services.BuildServiceProvider();
        Settings = settings;
        Task.Run(() => Schema.UpgradeAsync(Service<Database>(), NullLogger.Instance, CancellationToken.None)).GetAwaiter().GetResult();
    }

    public ServerSettings Settings { get; }
    internal AccountService Accounts => Service<AccountService>();
    internal PlayerService Players => Service<PlayerService>();
    internal WalletService Wallet => Service<WalletService>();
    internal IAccountStore AccountStore => Service<IAccountStore>();

    /// <summary>Moves coins on a player's balance as a server part would (test set-up: a balance to start from).</summary>
    public void Move(string playerId, int amount, string reason = "TestSetUp") =>
        Task.Run(() => Service<IWallet>().MoveAsync(new WalletMove(playerId, amount, reason, null, Guid.NewGuid().ToString("N")), CancellationToken.None))
            .GetAwaiter().GetResult();

    /// <summary>Sets a player's balance to <paramref name="coins"/> through the wallet.</summary>
    public void SetCoins(string playerId, int coins)
    {
        var balance = Task.Run(() => Wallet.HistoryAsync(playerId, 1, CancellationToken.None)).GetAwaiter().GetResult().Balance;
        if (coins != balance) Move(playerId, coins - balance);
    }

    /// <summary>
    /// Test set-up: the record as the server would hold it after some history. "Coins" becomes the balance
    /// through the wallet; every other key is stored as given, server-owned ones included.
    /// </summary>
    public void Seed(string playerId, IReadOnlyDictionary<string, string> pairs)
    {
        var rest = pairs.Where(p => p.Key != Protocol.ServerOwnedKeys.Coins).ToDictionary(p => p.Key, p => p.Value);
        if (rest.Count > 0)
            Task.Run(() => Service<IUserDataStore>().WriteBatchAsync(playerId, rest, true, [],
                Service<TimeProvider>().GetUtcNow().ToUnixTimeMilliseconds(), Settings.MaxKeysPerPlayer, CancellationToken.None)).GetAwaiter().GetResult();
        if (pairs.TryGetValue(Protocol.ServerOwnedKeys.Coins, out var coins)) SetCoins(playerId, int.Parse(coins, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The server's settlement of a refereed match: what a room's referee does with the wallet.</summary>
    internal Tivorra.Server.Realtime.Referee.IMatchSettlement Settlement => Service<Tivorra.Server.Realtime.Referee.IMatchSettlement>();

    private T Service<T>() where T : notnull => _services.GetRequiredService<T>();

    public void Dispose()
    {
        Task.Run(async () => await _services.DisposeAsync()).GetAwaiter().GetResult();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The test world's clock (local time) as the server's UTC clock.</summary>
    private sealed class WorldTime(IClock clock) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(new DateTime(clock.Ticks, DateTimeKind.Local).ToUniversalTime());
    }

    /// <summary>The social network of the game's tests: every token belongs to the user its text names.</summary>
    private sealed class AnyTokenVerifier : ISocialTokenVerifier
    {
        public Task<SocialIdentity?> VerifyAsync(string accessToken, CancellationToken ct) =>
            Task.FromResult<SocialIdentity?>(string.IsNullOrEmpty(accessToken) ? null
                : new SocialIdentity("fb-" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(accessToken)))[..16]));
    }
}

/// <summary>The room double's answer to the wallet: every player sits in the room it names, a room the server
/// referees (its first incarnation, with a dice commitment) at the stake the match screen plays.</summary>
public sealed class SeatedInEveryRoom(Func<int> stake) : IRoomRecords
{
    /// <summary>The match id of room <paramref name="room"/>'s match, as its referee names it.</summary>
    public static string MatchOf(string room) => room + "#1";

    public Task<RoomSeat?> FindSeatAsync(string room, string playerId) =>
        Task.FromResult<RoomSeat?>(new RoomSeat(1, new Dictionary<string, string>
        {
            ["pc"] = stake().ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["dc"] = "commitment",
        }));
}

/// <summary>What a record holds after its first login: the client's keys and the server's starting keys.</summary>
public static class Seeds
{
    public static IReadOnlyDictionary<string, string> FirstLogin { get; } = new Dictionary<string, string>
    {
        ["TotalEarnings"] = "0", ["Chats"] = "", ["Emoji"] = "", ["Coins"] = "5000", ["AvatarIndex"] = "0",
        ["GamesPlayed"] = "0", ["TwoPlayerWins"] = "0", ["FourPlayerWins"] = "0", ["TitleFirstLogin"] = "1",
    };
}
