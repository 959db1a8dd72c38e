using Tivorra.Engine;
using Tivorra.Game.Scenes.Economy;

namespace Tivorra.Game.Tests.Economy;

/// <summary>The phrase previews of a chat pack: each bubble's tail stays in the gap under it, the text clear of the round ends.</summary>
public sealed class ShopBubbleLayoutTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void Bubble_tails_stay_clear_of_the_next_row_and_of_the_price_row(int pack)
    {
        using var w = new EconomyWorld();
        ShopScreen.Open(w.Scene, ShopScreen.ChatsTab);
        w.Host.Step(1f / 60);
        var card = w.Find("ChatPack" + pack);
        var bubbles = Enumerable.Range(0, 6).Select(k => card.Find("Bubble" + k)!).ToList();
        float priceRowTop = Math.Min(card.Find("BuyButton")!.WorldRect.Y, card.Find("Price")!.WorldRect.Y);

        for (int k = 0; k < 6; k++)
        {
            var bubble = bubbles[k].WorldRect;
            var tail = bubbles[k].Find("Tail")!;
            // A square turned by 45 degrees reaches half its diagonal below its centre.
            float tailBottom = tail.WorldCenter.Y + tail.Size.X * MathF.Sqrt(2) / 2;
            float below = k + 2 < 6 ? bubbles[k + 2].WorldRect.Y : priceRowTop;
            Assert.True(tailBottom + 2 <= below, $"the tail of bubble {k} reaches {tailBottom}, the next row starts at {below}");

            var text = bubbles[k].Find("Text")!.WorldRect;
            Assert.True(text.X - bubble.X >= bubble.H / 2 - 1 && bubble.X + bubble.W - (text.X + text.W) >= bubble.H / 2 - 1,
                $"the text of bubble {k} runs into the round ends");
        }
        Assert.True(bubbles[0].WorldRect.Y >= card.Find("Name")!.WorldRect.Y + card.Find("Name")!.WorldRect.H);
    }
}
