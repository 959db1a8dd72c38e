using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Menu.Shop;

/// <summary>How a purchase in the shop ended.</summary>
public enum PurchaseResult { Bought, NotEnoughCoins, AlreadyOwned, NoSuchPack }

/// <summary>
/// Buying a chat phrase pack or an emoji pack with coins. The price and the pack go to the profile as one
/// batch ("Coins" and the purchase list together), so the backend stores both or neither: a crash between
/// two writes can never take the coins without the pack.
/// </summary>
public static class ShopPurchase
{
    /// <summary>Buys chat phrase pack <paramref name="index"/> (recorded in "Chats" by pack index).</summary>
    public static PurchaseResult BuyChatPack(MyPlayerData record, int index, Action? stored = null, Action<BackendError>? refused = null)
        => index < 0 || index >= StaticStrings.chatPrices.Length ? PurchaseResult.NoSuchPack
            : Buy(record, MyPlayerData.ChatsKey, record.GetChats(), index, StaticStrings.chatPrices[index], stored, refused);

    /// <summary>Buys the emoji pack of shop index <paramref name="index"/> (pack index + 1; recorded in "Emoji" by shop index).</summary>
    public static PurchaseResult BuyEmojiPack(MyPlayerData record, int index, Action? stored = null, Action<BackendError>? refused = null)
        => index < 0 || index >= StaticStrings.emojisPrices.Length ? PurchaseResult.NoSuchPack
            : Buy(record, MyPlayerData.EmojiKey, record.GetEmoji(), index, StaticStrings.emojisPrices[index], stored, refused);

    /// <summary>
    /// Takes <paramref name="price"/> coins and appends ;'index' to the purchase list <paramref name="key"/> (as
    /// stored, so an account without the key records "error;'index'" for emoji), in one profile update;
    /// <paramref name="stored"/> or <paramref name="refused"/> hears how the backend took it.
    /// </summary>
    public static PurchaseResult Buy(MyPlayerData record, string key, string purchases, int index, int price,
        Action? stored = null, Action<BackendError>? refused = null)
    {
        if (record.GetCoins() < price) return PurchaseResult.NotEnoughCoins;
        if (MyPlayerData.IsPackOwned(purchases, index)) return PurchaseResult.AlreadyOwned;
        record.UpdateUserData(new Dictionary<string, string>
        {
            [MyPlayerData.CoinsKey] = CoinsWallet.Decimal(record.CoinsAfter(-price)),
            [key] = purchases + MyPlayerData.PurchaseEntry(index),
        }, stored, refused);
        return PurchaseResult.Bought;
    }
}
