/*
 * Checks the server's leaderboard over HTTP, without running a game client. Players sign in with
 * custom ids, their balances are moved inside the server process, and the board is then read back
 * through the client's backend. xUnit builds a new instance for each test, so each one gets its
 * own server and an empty data folder, and exact positions can be asserted.
 */
using Tivorra.Client;
using Tivorra.Game.Services;
using Tivorra.Game.State;
using static Tivorra.Social.Tests.Calls;

namespace Tivorra.Social.Tests;

public sealed class LeaderboardTests : IAsyncLifetime
{
    private SocialServer _server = null!;
    public async Task InitializeAsync() => _server = await SocialServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The backend belongs to the server helper, which disposes it. The null pick only concerns the
    /// social half of the pair, which is dropped here.
    /// </summary>
    private async Task<(HttpBackend Backend, string Id)> Player(int coins)
    {
        var backend = _server.Client(null).Backend;
        var login = await Ask<LoginResult>((ok, e) => backend.LoginWithCustomId(Guid.NewGuid().ToString(), true, ok, e));
        await SetCoins(login.PlayFabId, coins);
        return (backend, login.PlayFabId);
    }

    /// <summary>Moves the balance through the server's wallet, as a server part would (test set-up).</summary>
    private async Task SetCoins(string playerId, int coins)
    {
        var wallet = Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<Tivorra.Server.Wallet.IWallet>(_server.Server.Services);
        // The wallet moves amounts and does not set balances, so the current balance is read first
        // and the difference is moved. Going from 5,000 to 80,000 moves 75,000, and a lower target
        // gives a negative move.
        var history = await Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions
            .GetRequiredService<Tivorra.Server.Wallet.WalletLedger>(_server.Server.Services).HistoryAsync(playerId, 1, CancellationToken.None);
        await wallet.MoveAsync(new Tivorra.Server.Wallet.WalletMove(playerId, coins - history.Balance, "TestSetUp", null, Guid.NewGuid().ToString("N")), CancellationToken.None);
    }

    private static Task<IReadOnlyList<LeaderboardEntry>> Top(HttpBackend b) =>
        Ask<IReadOnlyList<LeaderboardEntry>>((ok, e) => b.GetLeaderboard(StaticStrings.leaderboardName, 0, StaticStrings.showLeaderboardsPlayersCount, ok, e));

    [Fact]
    public async Task The_board_follows_every_coin_write_and_the_around_window_follows_the_player()
    {
        var (a, idA) = await Player(5_000);
        var (b, idB) = await Player(50_000);
        var (c, idC) = await Player(20_000);

        var top = await Top(a);
        Assert.Equal(new[] { idB, idC, idA }, top.Select(t => t.PlayFabId));
        Assert.Equal(new[] { 0, 1, 2 }, top.Select(t => t.Position));
        Assert.Equal(new[] { 50_000, 20_000, 5_000 }, top.Select(t => t.StatValue));
        // Entries name players by their id, so each row's profile can be fetched.
        Assert.All(top, t => Assert.Equal(t.PlayFabId, t.DisplayName));

        // Positions count from zero and a window of one holds just the player, so the poorest of
        // three is at 2.
        var around = await Ask<IReadOnlyList<LeaderboardEntry>>((ok, e) => a.GetLeaderboardAroundPlayer(StaticStrings.leaderboardName, 1, ok, e));
        Assert.Equal((idA, 2), (around.Single().PlayFabId, around.Single().Position));

        await SetCoins(idA, 80_000);
        // Another player reads the board here, so the new order is not just the writer's own view.
        Assert.Equal(new[] { idA, idB, idC }, (await Top(c)).Select(t => t.PlayFabId));
        around = await Ask<IReadOnlyList<LeaderboardEntry>>((ok, e) => a.GetLeaderboardAroundPlayer(StaticStrings.leaderboardName, 1, ok, e));
        Assert.Equal((idA, 0, 80_000), (around.Single().PlayFabId, around.Single().Position, around.Single().StatValue));
        var window = await Ask<IReadOnlyList<LeaderboardEntry>>((ok, e) => c.GetLeaderboardAroundPlayer(StaticStrings.leaderboardName, 3, ok, e));
        Assert.Contains(idC, window.Select(w => w.PlayFabId));
        // Comparing the positions with their sorted copy proves that the window runs from best to
        // worst.
        Assert.Equal(window.Select(w => w.Position).Order(), window.Select(w => w.Position));
    }
}
