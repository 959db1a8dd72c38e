using Tivorra.Engine;
using Tivorra.Game.Art;

namespace Tivorra.Game.Scenes.Economy;

/// <summary>Pieces the wheel, shop, chat and advert screens share: full-window layers, pictures, round buttons and amounts.</summary>
public static class EconomyLook
{
    /// <summary>A full-window layer that keeps taps and focus while it is shown.</summary>
    public static ScreenObject Layer(ScreenObject parent, string name, bool backdrop)
    {
        var root = parent.CreateLayer(name);
        root.AddComponent<ModalLayer>();
        root.AddComponent<BlocksTaps>();
        if (backdrop) Backdrop.Create(root, playerLights: true);
        else
        {
            var veil = root.AddComponent<Panel>();
            veil.Fill = Theme.Overlay; veil.CornerRadius = 0;
            root.AddComponent<FillsWindow>();
        }
        return root;
    }

    /// <summary>A picture of <paramref name="size"/> units centred at <paramref name="centre"/> that lets taps through.</summary>
    public static Image Picture(ScreenObject parent, string name, Picture sprite, Vec2 centre, float size, Color? tint = null)
    {
        var image = parent.CreateChild(name, centre, new Vec2(size, size)).AddComponent<Image>();
        image.Sprite = sprite; image.PreserveAspect = true; image.RaycastTarget = false;
        if (tint is { } t) image.Tint = t;
        return image;
    }

    /// <summary>A round outline button with an icon (close, back).</summary>
    public static UiButton IconButton(ScreenObject parent, string name, string icon, Vec2 centre, float size = 56)
    {
        var b = UiKit.Button(parent, name, "", centre, new Vec2(size, size), ButtonStyle.Outline);
        b.Face!.CornerRadius = size / 2;
        b.Face.Fill = new Color(20, 8, 30, 150);
        UiIcons.Create(b.Root, icon, new Vec2(size / 2, size / 2), size * 0.46f, Theme.Text);
        return b;
    }

    /// <summary>A screen's title bar: the back button at the left, the title, and an optional coins pill at the right.</summary>
    public static (UiButton Back, Label Title) Header(ScreenObject root, string title)
    {
        var back = IconButton(root, "BackButton", "back", new Vec2(60, 56), 60);
        back.Root.Anchored(Vec2.Zero);
        var heading = UiKit.Text(root, "Title", title, new Vec2(640, 56), new Vec2(640, 64), Theme.HeadingSize * 1.15f, Theme.Text, bold: true);
        heading.GameObject.Anchored(new Vec2(0.5f, 0));
        heading.Shadow = true;
        return (back, heading);
    }

    /// <summary>A dark pill with a coin and an amount, <paramref name="width"/> wide; returns the amount's label.</summary>
    public static Label CoinsPill(ScreenObject parent, string name, Vec2 centre, float width, string amount = "0")
    {
        const float h = 52;
        var pill = UiKit.Panel(parent, name, centre, new Vec2(width, h), new Color(20, 8, 30, 150), h / 2);
        pill.BorderColor = Theme.CardBorder; pill.BorderWidth = 2;
        UiKit.Coin(pill.GameObject, "Coin", new Vec2(h / 2, h / 2), h * 0.8f);
        return UiKit.Text(pill.GameObject, "Amount", amount, new Vec2(h + 4, h / 2), new Vec2(width - h - 18, h * 0.8f), 26, Theme.Gold, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
    }

    /// <summary>A coin amount with its digits grouped by three, the groups separated by a space (1000 → 1 000).</summary>
    public static string Grouped(int amount) => Menu.Shop.ShopEntry.PriceText(amount);

    /// <summary>A sprite tinted by a seat colour, for decorative pawns.</summary>
    public static Image Pawn(ScreenObject parent, string name, int colour, Vec2 centre, float size)
        => Picture(parent, name, ArtLibrary.Pawn(colour), centre, size);
}
