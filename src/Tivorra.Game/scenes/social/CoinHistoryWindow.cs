using System.Globalization;
using Tivorra.Engine;
using Tivorra.Game.Services;

namespace Tivorra.Game.Scenes.Social;

/// <summary>The local player's coin history: the server's last movements of the balance, newest first, each with
/// what it was for, the coins it moved and when.</summary>
public static class CoinHistoryWindow
{
    public const string ObjectName = "CoinHistoryWindow";
    public const string Title = "Coin history";
    public const string EmptyText = "No coins have moved yet";
    public const string FailedText = "The coin history could not be loaded";
    /// <summary>How many movements the window asks for.</summary>
    public const int Entries = 50;
    private const float RowHeight = 60;

    /// <summary>Opens the window over <paramref name="parent"/> and loads the history from the server.</summary>
    public static ScreenObject Open(ScreenObject parent) =>
        LoadedListWindow.Open<WalletHistory>(parent, ObjectName, Title, "History", EmptyText, FailedText,
            parent.World.TryGet<IBackend>() is { } backend ? (ok, error) => backend.GetWalletHistory(Entries, ok, error) : null,
            (list, history) =>
            {
                foreach (var entry in history.Entries) Row(list, entry);
            });

    private static void Row(ScreenObject list, WalletEntryInfo entry)
    {
        var row = LoadedListWindow.Row(list, "Entry" + entry.Number.ToString(CultureInfo.InvariantCulture), RowHeight);
        float w = row.Size.X, h = RowHeight;
        UiKit.Text(row, "Reason", ReasonText(entry.Reason), new Vec2(20, h / 2 - 10), new Vec2(w * 0.55f, 28), Theme.BodySize, Theme.Text,
            bold: true, TextAlign.Left, new Vec2(0, 0.5f));
        UiKit.Text(row, "Time", TimeText(entry.Time), new Vec2(20, h / 2 + 14), new Vec2(w * 0.55f, 22), Theme.CaptionSize, Theme.TextDim,
            align: TextAlign.Left, pivot: new Vec2(0, 0.5f));
        UiKit.Text(row, "Amount", AmountText(entry.Amount), new Vec2(w - 20, h / 2), new Vec2(w * 0.4f, 32), Theme.BodySize + 2,
            entry.Amount < 0 ? Theme.Danger : Theme.Gold, bold: true, TextAlign.Right, new Vec2(1, 0.5f));
    }

    /// <summary>What a movement was for, as the player reads it.</summary>
    public static string ReasonText(string reason) => reason switch
    {
        "Opening" => "Balance carried over",
        "StartingCoins" => "Welcome coins",
        "FreeSpin" => "Free wheel spin",
        "PaidSpin" => "Wheel spin",
        "ShopPurchase" => "Pack bought",
        "AdReward" => "Video reward",
        "SocialLinkBonus" => "Facebook link bonus",
        "InviteReward" => "Invitation reward",
        "ShareReward" => "Share reward",
        "DevelopmentGrant" => "Development grant",
        "MatchStake" => "Match stake",
        "MatchPrize" => "Match prize",
        _ => reason,
    };

    /// <summary>The coins moved, signed and grouped by three: +1 000, -500, 0.</summary>
    public static string AmountText(int amount) => (amount > 0 ? "+" : "") + Menu.Shop.ShopEntry.PriceText(amount);

    /// <summary>When it happened, on this device's clock.</summary>
    public static string TimeText(DateTime utc) =>
        DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToLocalTime().ToString("d MMM yyyy, HH:mm", CultureInfo.InvariantCulture);
}
