/*
 * Compares the client's economy constants with the server's, value by value, so changing a price
 * or reward on one side alone fails here. No world or backend is started.
 */
using Tivorra.Game.Menu.Wheel;
using Tivorra.Game.State;
using Tivorra.Server.Wallet;

namespace Tivorra.Game.Tests.Economy;

/// <summary>The game shows the figures the server charges and pays: the two lists never drift apart.</summary>
public sealed class PriceListTests
{
    [Fact]
    public void The_game_shows_the_servers_prices_rewards_and_wheel()
    {
        Assert.Equal(StaticStrings.chatPrices.ToArray(), WalletPrices.ChatPrices.ToArray());
        Assert.Equal(StaticStrings.emojisPrices.ToArray(), WalletPrices.EmojiPrices.ToArray());
        // Tuples are compared position by position, so both sides must keep the same order.
        Assert.Equal((StaticStrings.initCoinsCountGuest, StaticStrings.initCoinsCountFacebook, StaticStrings.CoinsForLinkToFacebook),
            (WalletPrices.StartingCoinsGuest, WalletPrices.StartingCoinsSocial, WalletPrices.SocialLinkBonus));
        Assert.Equal((StaticStrings.rewardForVideoAd, StaticStrings.rewardCoinsForFriendInvite, StaticStrings.rewardCoinsForShareViaFacebook, StaticStrings.addCoinsHackAmount),
            (WalletPrices.MenuVideoReward, WalletPrices.InviteReward, WalletPrices.ShareReward, WalletPrices.DevelopmentGrant));
        var scene = FortuneWheelSettings.Scene;
        // Scene sectors are rebuilt as server sectors from weight and prize, so order, odds and
        // payout must match.
        Assert.Equal(scene.Sectors.Select(s => new WheelSector(s.Weight, s.Prize)).ToArray(), WalletPrices.Wheel.ToArray());
        Assert.Equal((scene.TurnCost, scene.Period), (WalletPrices.WheelTurnCost, new Tivorra.Server.ServerSettings().FreeSpinPeriod));
    }
}
