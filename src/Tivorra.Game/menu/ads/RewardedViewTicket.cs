using Tivorra.Engine;
using Tivorra.Game.Online;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Menu.Ads;

/// <summary>
/// One rewarded video as the server sees it: a view id asked for when the video starts, and the reward claimed
/// with it when the video reports its end. The server pays only a view that ran its full length on its own clock,
/// and only once; the end-of-match video names the match whose stake it halves.
/// </summary>
public sealed class RewardedViewTicket
{
    private readonly World _world;
    private string? _viewId;

    private RewardedViewTicket(World world) => _world = world;

    public static RewardedViewTicket Start(World world, string placement)
    {
        var ticket = new RewardedViewTicket(world);
        var match = placement == AdPlacements.GameFinishFreeCoins ? GameManager.For(world).lastMatchReference : null;
        if (world.TryGet<IBackend>() is { } backend)
            backend.StartRewardedView(placement, match, view => ticket._viewId = view.ViewId,
                error => world.Log.Write("Rewarded video not registered: " + error.ErrorMessage));
        return ticket;
    }

    /// <summary>Claims the reward (<paramref name="expected"/> coins, for the log) once the video reported its end.</summary>
    public void Claim(int expected)
    {
        _world.Log.Write($"Rewarded video watched: claiming {expected} coins");
        CoinsWallet.Request(_world, () => _viewId is { } id ? new AdReward(id) : null);
    }
}
