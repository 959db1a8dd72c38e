using Tivorra.Engine;
using Tivorra.Game.Online;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Menu.Shop;

/// <summary>How a purchase in the shop ended.</summary>
public enum PurchaseResult { Bought, NotEnoughCoins, AlreadyOwned, NoSuchPack }

/// <summary>
/// Buying a chat phrase pack or an emoji pack with coins. The server holds the price list and debits the coins
/// and grants the pack in one transaction; the shop checks the coins and the ownership it shows first, so that
/// the answers a player can see at once come at once.
/// </summary>
public static class ShopPurchase
{
    /// <summary>Buys chat phrase pack <paramref name="index"/> (recorded in "Chats" by pack index).</summary>
    public static PurchaseResult BuyChatPack(World world, int index, Action? stored = null, Action<BackendError>? refused = null)
        => index < 0 || index >= StaticStrings.chatPrices.Length ? PurchaseResult.NoSuchPack
            : Buy(world, MyPlayerData.ChatsKey, index, StaticStrings.chatPrices[index], stored, refused);

    /// <summary>Buys the emoji pack of shop index <paramref name="index"/> (pack index + 1; recorded in "Emoji" by shop index).</summary>
    public static PurchaseResult BuyEmojiPack(World world, int index, Action? stored = null, Action<BackendError>? refused = null)
        => index < 0 || index >= StaticStrings.emojisPrices.Length ? PurchaseResult.NoSuchPack
            : Buy(world, MyPlayerData.EmojiKey, index, StaticStrings.emojisPrices[index], stored, refused);

    /// <summary>Asks the server for pack <paramref name="index"/> of the shop kept under <paramref name="key"/>, at <paramref name="price"/> as shown.</summary>
    public static PurchaseResult Buy(World world, string key, int index, int price, Action? stored = null, Action<BackendError>? refused = null)
    {
        var record = GameManager.For(world).myPlayerData;
        var purchases = key == MyPlayerData.ChatsKey ? record.GetChats() : record.GetEmoji();
        if (record.GetCoins() < price) return PurchaseResult.NotEnoughCoins;
        if (MyPlayerData.IsPackOwned(purchases, index)) return PurchaseResult.AlreadyOwned;
        CoinsWallet.Request(world, new PackPurchase(key, index), _ => stored?.Invoke(), refused);
        return PurchaseResult.Bought;
    }
}
