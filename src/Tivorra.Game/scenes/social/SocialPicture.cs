/*
 * Draws a round picture from a name alone: one hash of the name picks the disc colour and the
 * avatar, so equal names give equal pictures as long as both sets stay the same.
 */
using Tivorra.Engine;
using Tivorra.Game.Art;

namespace Tivorra.Game.Scenes.Social;

/// <summary>The picture a new stand-in social account gets: one of the game's avatars on a coloured disc chosen by its name.</summary>
public static class SocialPicture
{
    public const int Size = 128;
    private static readonly Color[] Backgrounds =
        [Color.Hex("#1877F2"), Color.Hex("#E4572E"), Color.Hex("#29A36A"), Color.Hex("#8E44AD"), Color.Hex("#F2A541"), Color.Hex("#17A2B8")];

    public static Picture Generate(string name)
    {
        var hash = StableHash(name);
        var canvas = new Canvas(Size, Size);
        var colour = Backgrounds[hash % Backgrounds.Length];
        canvas.Fill(new Circle(Size / 2f, Size / 2f, Size / 2f - 2), LinearBrush.Vertical(0, Size, colour.Shade(0.18f), colour.Shade(-0.2f)));
        // Dividing by 7 first loosens the tie between avatar and colour. "A" hashes to 17 * 31 +
        // 65 = 592, so it takes colour 592 % 6 = 4 and avatar 84 % Avatars.Length.
        var avatar = Canvas.From(ArtLibrary.Avatars[(hash / 7) % ArtLibrary.Avatars.Length]);
        float scale = Size * 0.86f / avatar.Width;
        using (canvas.ClipTo(new Circle(Size / 2f, Size / 2f, Size / 2f - 2)))
            canvas.Draw(avatar, (Size - avatar.Width * scale) / 2, (Size - avatar.Height * scale) / 2 + 6, scale);
        return canvas.ToPicture("social-" + name);
    }

    public static byte[] GeneratePng(string name) => PngWriter.Encode(Generate(name));

    private static int StableHash(string text)
    {
        unchecked
        {
            var h = 17;
            foreach (var ch in text) h = h * 31 + ch;
            // Clearing the sign bit keeps an overflowed hash non-negative, as the array indexes
            // need.
            return h & 0x7fffffff;
        }
    }
}
