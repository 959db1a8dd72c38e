using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Menu.Shop;

/// <summary>One chat phrase pack in the shop: its name, price, six sample bubbles and the buy button.</summary>
public sealed class ChatShopController : ShopEntry
{
    /// <summary>Six sample bubbles; each shows one phrase in its first child label.</summary>
    public ScreenObject[] bubbles = Array.Empty<ScreenObject>();

    /// <summary>Fills the entry for chat pack <paramref name="i"/>.</summary>
    public void fillData(int i)
    {
        index = i;
        price = StaticStrings.chatPrices[i];
        ShowPrice();
        if (chatName is not null) chatName.Text = StaticStrings.chatNames[i];
        var phrases = StaticStrings.chatMessagesExtended[i];
        for (int k = 0; k < bubbles.Length; k++)
        {
            bool used = k < phrases.Length;
            bubbles[k].SetActive(used);
            if (used && bubbles[k].GetComponentInChildren<Label>() is { } label) label.Text = phrases[k];
        }
        var chats = Record(World).GetChats();
        if (chats.Length > 0 && MyPlayerData.IsPackOwned(chats, i)) MarkOwned();
    }

    /// <summary>Buys this phrase pack.</summary>
    public void buyChat() => Purchase((stored, refused) => ShopPurchase.BuyChatPack(World, index, stored, refused));

    /// <summary>The same purchase at this entry's price, recorded among the emoji packs under this entry's index.</summary>
    public void buyEmoji()
    {
        Purchase((stored, refused) => ShopPurchase.Buy(World, MyPlayerData.EmojiKey, index, price, stored, refused));
    }
}
