using Tivorra.Engine;

namespace Tivorra.Game.Art;

public static class ArtLibrary
{
    private static readonly Lazy<Picture[]> avatars = new(() => Parallel(AvatarArt.Cast.Length, AvatarArt.Draw));
    public static Picture[] Avatars => avatars.Value;
    public static Picture DefaultAvatar => Avatars[0];
    public static Picture BotAvatar(int i) => Avatars[(((i * 7 + 3) % Avatars.Length) + Avatars.Length) % Avatars.Length];

    private static readonly Lazy<Picture[]> emoji = new(() => Parallel(EmojiArt.Packs * EmojiArt.PerPack, EmojiArt.Draw));
    public static Picture[] Emoji => emoji.Value;

    private static Picture[] Parallel(int count, Func<int, Picture> make)
    {
        var result = new Picture[count];
        System.Threading.Tasks.Parallel.For(0, count, i => result[i] = make(i));
        return result;
    }

    private static readonly Lazy<Picture> board = new(() => BoardArt.Draw(1080));
    public static Picture Board(int pixels = 1080) => pixels == 1080 ? board.Value : BoardArt.Draw(pixels);

    private static readonly Lazy<Picture[]> pawns = new(() => Enumerable.Range(0, 4).Select(i => PawnArt.Single(Palette.Player(i), $"pawn-{i}")).ToArray());
    private static readonly Lazy<Picture[]> joints = new(() => Enumerable.Range(0, 4).Select(i => PawnArt.Joint(Palette.Player(i), $"pawn-joint-{i}")).ToArray());
    private static readonly Lazy<Picture> highlight = new(PawnArt.Highlight);
    private static readonly Lazy<Picture> tintable = new(() => PawnArt.Single(new Color(236, 236, 236), "pawn-tintable"));
    public static Picture Pawn(int colorIndex) => pawns.Value[((colorIndex % 4) + 4) % 4];
    public static Picture PawnJoint(int colorIndex) => joints.Value[((colorIndex % 4) + 4) % 4];
    public static Picture PawnHighlight => highlight.Value;
    public static Picture PawnTintable => tintable.Value;

    private static readonly Lazy<Picture[]> faces = new(() => Enumerable.Range(1, 6).Select(DiceArt.Face).ToArray());
    private static readonly Lazy<Picture[]> rolls = new(() => Enumerable.Range(0, DiceArt.RollFrameCount).Select(DiceArt.RollFrame).ToArray());
    public static Picture DiceFace(int value) => faces.Value[Math.Clamp(value, 1, 6) - 1];
    public static Picture[] DiceRollFrames => rolls.Value;
}
