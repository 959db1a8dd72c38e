using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.State;

namespace Tivorra.Game.Menu.Shop;

/// <summary>One emoji pack in the shop (shop index i sells pack i + 1): its twelve pictures, price and buy button.</summary>
public sealed class EmojiShopController : ShopEntry
{
    public ScreenObject[] bubbles = Array.Empty<ScreenObject>();
    /// <summary>Where the pack's pictures go.</summary>
    public ScreenObject? parent;
    /// <summary>Makes one picture under the given parent (the template).</summary>
    public Func<ScreenObject, Image>? emojiTemplate;
    public Picture[] emojiSprites = Array.Empty<Picture>();
    public int emojiPerPack = 12;
    public int packsCount = 6;

    /// <summary>Fills the entry for shop index <paramref name="i"/>.</summary>
    public void fillData(int i)
    {
        var lists = StaticGameVariablesController.Find(World);
        emojiSprites = lists is { emoji.Length: > 0 } ? lists.emoji : ArtLibrary.Emoji;
        emojiPerPack = lists?.emojiPerPack ?? 12;
        packsCount = lists?.packsCount ?? 6;
        index = i;
        price = StaticStrings.emojisPrices[i];
        ShowPrice();
        if (parent is not null && emojiTemplate is not null)
            for (int e = 0; e < emojiPerPack; e++)
            {
                int global = (i + 1) * emojiPerPack + e;
                if (global >= emojiSprites.Length) break;
                var picture = emojiTemplate(parent);
                picture.Sprite = emojiSprites[global];
                picture.GameObject.Name = "Emoji" + global;
            }
        var bought = Record(World).GetEmoji();
        if (bought.Length > 0 && MyPlayerData.IsPackOwned(bought, i)) MarkOwned();
    }

    /// <summary>Buys this emoji pack.</summary>
    public void buyEmoji() => Purchase((stored, refused) => ShopPurchase.BuyEmojiPack(World, index, stored, refused));
}
