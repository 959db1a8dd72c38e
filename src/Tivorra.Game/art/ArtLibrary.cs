using System.Collections.Concurrent;
using Tivorra.Engine;
using Tivorra.Game.Board;

namespace Tivorra.Game.Art;

/// <summary>
/// Every picture the game shows, drawn in code on first use and then kept: the pictures are shared by all
/// worlds of the process and must not be changed. Colour indices follow the seat cycle 0 yellow, 1 green,
/// 2 red, 3 blue (<see cref="Palette.Players"/>).
/// </summary>
public static class ArtLibrary
{
    private static Lazy<T> Once<T>(Func<T> make) => new(make, LazyThreadSafetyMode.ExecutionAndPublication);

    private static Picture[] Many(int count, Func<int, Picture> make)
    {
        var result = new Picture[count];
        Parallel.For(0, count, i => result[i] = make(i));
        return result;
    }

    private static int Cycle(int colorIndex) => ((colorIndex % 4) + 4) % 4;

    // ---- Avatars ----

    private static readonly Lazy<Picture[]> avatars = Once(() => Many(AvatarArt.Cast.Length, AvatarArt.Draw));

    /// <summary>The selectable avatar portraits (256 x 256, in a circle); a profile's avatar index points into this array.</summary>
    public static Picture[] Avatars => avatars.Value;

    /// <summary>The avatar of a new profile.</summary>
    public static Picture DefaultAvatar => Avatars[0];

    /// <summary>A portrait for a computer player, chosen from <see cref="Avatars"/> by the bot's number.</summary>
    public static Picture BotAvatar(int i) => Avatars[((i * 7 + 3) % Avatars.Length + Avatars.Length) % Avatars.Length];

    // ---- Emoji ----

    private static readonly Lazy<Picture[]> emoji = Once(() => Many(EmojiArt.Packs * EmojiArt.PerPack, EmojiArt.Draw));

    /// <summary>All 72 emoji (128 x 128): emoji e of pack p is at p * 12 + e; pack 0 (classic smileys) is free.</summary>
    public static Picture[] Emoji => emoji.Value;

    // ---- Dice ----

    private static readonly Lazy<Picture[]> faces = Once(() => Many(6, i => DiceArt.Face(i + 1)));
    private static readonly Lazy<Picture[]> rolls = Once(() => Many(DiceArt.RollFrameCount, DiceArt.RollFrame));

    /// <summary>The still dice showing <paramref name="value"/> (1 to 6), 128 x 128.</summary>
    public static Picture DiceFace(int value)
    {
        if (value < 1 || value > 6) throw new ArgumentOutOfRangeException(nameof(value), value, "a dice shows 1 to 6");
        return faces.Value[value - 1];
    }

    /// <summary>The frames of the rolling animation (a tumbling, blurred cube), 128 x 128, played in order and looped.</summary>
    public static Picture[] DiceRollFrames => rolls.Value;

    // ---- Pawns ----

    private static readonly Lazy<Picture[]> pawns = Once(() => Many(4, i => PawnArt.Single(Palette.Player(i), $"pawn-{i}")));
    private static readonly Lazy<Picture[]> joints = Once(() => Many(4, i => PawnArt.Joint(Palette.Player(i), $"pawn-joint-{i}")));
    private static readonly Lazy<Picture> highlight = Once(PawnArt.Highlight);
    private static readonly Lazy<Picture[]> shapes = Once(() => Many(4, i => ShapeArt.Draw((ColourShape)i)));
    private static readonly Lazy<Picture> tintable = Once(() => PawnArt.Single(new Color(238, 238, 238), "pawn-tintable"));
    private static readonly Lazy<Picture> tintableJoint = Once(() => PawnArt.Joint(new Color(238, 238, 238), "pawn-joint-tintable"));

    /// <summary>A single pawn of the colour (96 x 96); it stands at <see cref="PawnFoot"/>.</summary>
    public static Picture Pawn(int colorIndex) => pawns.Value[Cycle(colorIndex)];

    /// <summary>Two pawns of the colour standing together, shown for a joint (96 x 96).</summary>
    public static Picture PawnJoint(int colorIndex) => joints.Value[Cycle(colorIndex)];

    /// <summary>The shape that marks a seat colour beside the colour itself (colour-blind marks).</summary>
    public static ColourShape ShapeOf(int colorIndex) => ShapeArt.For(colorIndex);

    /// <summary>The mark of a seat colour's shape (96 x 96): white with a dark rim, for tinting.</summary>
    public static Picture ShapeMark(int colorIndex) => shapes.Value[Cycle(colorIndex)];

    /// <summary>A glowing ring (96 x 96) shown around a pawn that may be tapped.</summary>
    public static Picture PawnHighlight => highlight.Value;

    /// <summary>A light grey pawn for screens that tint pawn images with the seat colour.</summary>
    public static Picture PawnTintable => tintable.Value;

    /// <summary>A light grey joint for screens that tint pawn images with the seat colour.</summary>
    public static Picture PawnJointTintable => tintableJoint.Value;

    /// <summary>Where a pawn's base stands in its picture, as a fraction of its size (place this point on the square).</summary>
    public static Vec2 PawnFoot => PawnArt.Foot;

    // ---- Board ----

    private static readonly ConcurrentDictionary<int, Lazy<Picture>> boards = new();

    /// <summary>The board, <paramref name="pixels"/> square, drawn from <see cref="BoardLayout"/>; cached per size.</summary>
    public static Picture Board(int pixels = 1080)
    {
        if (pixels < 150) throw new ArgumentOutOfRangeException(nameof(pixels), pixels, "the board needs at least 150 pixels");
        return boards.GetOrAdd(pixels, p => Once(() => BoardArt.Draw(p))).Value;
    }

    /// <summary>The frame of the board picture on each side, as a fraction of its side; the 15 x 15 grid fills the rest.</summary>
    public const float BoardInset = BoardArt.Inset;

    /// <summary>
    /// Where a point given in <see cref="BoardLayout"/> cell units lies on a board picture shown <paramref name="boardSize"/>
    /// wide (any unit), measured from the picture's top-left corner.
    /// </summary>
    public static Vec2 BoardPoint(Vec2 cell, float boardSize)
    {
        float margin = boardSize * BoardInset, cellSize = (boardSize - 2 * margin) / BoardLayout.Cells;
        return new Vec2(margin + cell.X * cellSize, margin + cell.Y * cellSize);
    }

    /// <summary>The side of one cell on a board picture shown <paramref name="boardSize"/> wide.</summary>
    public static float BoardCellSize(float boardSize) => boardSize * (1 - 2 * BoardInset) / BoardLayout.Cells;

    // ---- Prizes and items ----

    private static readonly Lazy<Picture[]> badges = Once(() => Many(4, i => ItemArt.Badge(i + 1)));
    private static readonly Lazy<Picture> coin = Once(ItemArt.Coin);
    private static readonly Lazy<Picture> coinStack = Once(ItemArt.CoinStack);
    private static readonly Lazy<Picture> logo = Once(EmblemArt.Logo);
    private static readonly Lazy<Picture> lockPicture = Once(ItemArt.Lock);
    private static readonly Lazy<Picture> arrow = Once(ItemArt.Arrow);
    private static readonly Lazy<Picture> crown = Once(ItemArt.Crown);
    private static readonly Lazy<Picture> star = Once(ItemArt.Star);
    private static readonly Lazy<Picture> pointer = Once(EmblemArt.WheelPointer);
    private static readonly ConcurrentDictionary<string, Lazy<Picture>> wheels = new();

    /// <summary>The place badge for places 1 to 4 (gold, silver, bronze, plain medal with the number), 128 x 128.</summary>
    public static Picture Badge(int place)
    {
        if (place < 1 || place > 4) throw new ArgumentOutOfRangeException(nameof(place), place, "places run from 1 to 4");
        return badges.Value[place - 1];
    }

    /// <summary>A gold coin, 128 x 128.</summary>
    public static Picture Coin => coin.Value;

    /// <summary>Stacks of gold coins, 128 x 128 (prizes, the shop).</summary>
    public static Picture CoinStack => coinStack.Value;

    /// <summary>The game's emblem: a dice and a pawn in a gold crest ringed with the four colours, 512 x 512.</summary>
    public static Picture Logo => logo.Value;

    /// <summary>The padlock shown on a home column while it is locked, 96 x 96.</summary>
    public static Picture Lock => lockPicture.Value;

    /// <summary>The arrow that points down at a dice the player may tap, 96 x 96.</summary>
    public static Picture Arrow => arrow.Value;

    /// <summary>The first-place crown, 128 x 128.</summary>
    public static Picture Crown => crown.Value;

    /// <summary>A gold star, 128 x 128.</summary>
    public static Picture Star => star.Value;

    /// <summary>
    /// A fortune wheel of <paramref name="sectors"/> wedges (512 x 512) coloured in turn from <paramref name="colours"/>
    /// (the palette's when none are given). Sector 0 is centred at the top and the others follow clockwise.
    /// </summary>
    public static Picture Wheel(int sectors, Color[]? colours = null)
    {
        colours = colours is { Length: > 0 } ? colours : WheelColours;
        var key = sectors + ":" + string.Join(",", colours.Select(c => $"{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}"));
        return wheels.GetOrAdd(key, _ => Once(() => EmblemArt.Wheel(sectors, colours))).Value;
    }

    /// <summary>The wheel's default sector colours.</summary>
    public static readonly Color[] WheelColours =
    {
        Color.Hex("#E8474F"), Color.Hex("#FFB52E"), Color.Hex("#38C172"), Color.Hex("#2FA7E8"), Color.Hex("#8A4FBF"), Color.Hex("#FF7AA8"),
    };

    /// <summary>The pointer placed over the top of the wheel, pointing down at the winning sector (96 x 128).</summary>
    public static Picture WheelPointer => pointer.Value;

    // ---- Icons ----

    private static readonly ConcurrentDictionary<string, Lazy<Picture>> icons = new();

    /// <summary>The names <see cref="Icon"/> knows.</summary>
    public static IReadOnlyList<string> IconNames => IconArt.Names;

    /// <summary>
    /// A white glyph on transparent ground, 96 x 96, for tinting: "settings", "friends", "chat", "emoji", "wheel",
    /// "back", "close", "trophy", "share", "video", "sound", "sound-off", "vibration", "bell", "user", "lock", "plus",
    /// "play", "info", "cart", "edit", "mail", "facebook-standin" (a generic social glyph) and a few more
    /// (<see cref="IconNames"/>). An unknown name is an error.
    /// </summary>
    public static Picture Icon(string name)
    {
        if (!IconArt.Has(name)) throw new ArgumentException($"no icon named \"{name}\"; known: {string.Join(", ", IconNames)}", nameof(name));
        return icons.GetOrAdd(name, n => Once(() => IconArt.Draw(n))).Value;
    }

    /// <summary>Draws every picture now, in parallel, so that no screen waits for one later.</summary>
    public static void Warm()
    {
        var work = new Action[]
        {
            () => _ = Avatars, () => _ = Emoji, () => _ = DiceRollFrames, () => DiceFace(1), () => Board(),
            () => Pawn(0), () => PawnJoint(0), () => _ = PawnHighlight, () => Badge(1), () => _ = Coin, () => _ = CoinStack,
            () => _ = Logo, () => _ = Lock, () => _ = Arrow, () => _ = Crown, () => _ = Star, () => Wheel(8), () => _ = WheelPointer,
            () => { foreach (var n in IconNames) Icon(n); },
        };
        Parallel.Invoke(work);
    }
}
