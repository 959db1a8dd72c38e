using System.Collections.Immutable;

namespace Tivorra.Server.Wallet;

/// <summary>One wheel sector: its weight in the draw and the coins it pays.</summary>
public sealed record WheelSector(int Weight, int Prize);

/// <summary>
/// What the server charges and pays: the starting coins, rewards, pack prices, the fortune wheel, the rewarded
/// videos and the prizes of a match. The game shows the same figures; a test keeps the two lists equal.
/// </summary>
public static class WalletPrices
{
    public const int StartingCoinsGuest = 5000;
    public const int StartingCoinsSocial = 20000;
    public const int SocialLinkBonus = 15000;
    public const int InviteReward = 0;
    public const int ShareReward = 50;
    public const int DevelopmentGrant = 1_000_000;

    /// <summary>Prices of the chat phrase packs, by pack index.</summary>
    public static readonly ImmutableArray<int> ChatPrices = [1000, 5000, 10000, 50000, 100000, 250000];
    /// <summary>Prices of the emoji packs, by shop index.</summary>
    public static readonly ImmutableArray<int> EmojiPrices = [1000, 5000, 10000, 50000, 100000];

    public const int WheelTurnCost = 300;
    /// <summary>The menu's wheel in wheel order (the default of the <c>Wheel</c> setting).</summary>
    public static readonly ImmutableArray<WheelSector> Wheel =
    [
        new(220, 100), new(100, 500), new(200, 200), new(40, 1000),
        new(200, 150), new(12, 2500), new(180, 250), new(5, 5000),
    ];

    public const string MenuCoinsPlacement = "Rewarded_Menu_Coins";
    public const string MenuTokensPlacement = "Rewarded_Menu_Token";
    public const string GetSixPlacement = "Rewarded_Get_Six";
    public const string FinishCoinsPlacement = "Rewarded_Free_Coins_Finish";
    public const int MenuVideoReward = 250;
    public static readonly ImmutableArray<string> Placements = [MenuCoinsPlacement, MenuTokensPlacement, GetSixPlacement, FinishCoinsPlacement];

    /// <summary>The prize of <paramref name="place"/> with <paramref name="seats"/> seated (bots included) at stake
    /// <paramref name="stake"/>: the table's prize rule, the game's own.</summary>
    public static int PrizeOf(int place, int seats, int stake)
    {
        var (first, second) = Tivorra.Rules.Prizes.For(seats, stake);
        return Tivorra.Rules.Prizes.ForPlace(place, first, second);
    }

    /// <summary>The sector of draw <paramref name="r"/> (1 to the weights' sum − 1): the first whose running total reaches it.</summary>
    public static int SectorOf(IReadOnlyList<WheelSector> wheel, int r)
    {
        long total = 0;
        for (var i = 0; i < wheel.Count; i++)
        {
            total += wheel[i].Weight;
            if (total >= r) return i;
        }
        return 0;
    }

    /// <summary>A uniform draw from 1 to the weights' sum − 1 (the sum itself never comes), and its sector.</summary>
    public static int Draw(IReadOnlyList<WheelSector> wheel)
    {
        var sum = (int)Math.Min(wheel.Sum(s => (long)s.Weight), int.MaxValue);
        return sum < 2 ? 0 : SectorOf(wheel, System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, sum));
    }

}
