/*
 * Checks the picture library piece by piece: sizes, valid index ranges, reuse of pictures already
 * made, and whether pictures meant to differ really do. Exact duplicates are found by hashing the
 * pixel bytes, while emoji are also compared pixel by pixel after shrinking, because different
 * hashes do not mean that a player can tell them apart. Coverage guards against pictures that are
 * nearly empty or nearly solid. The last test writes the whole contact sheet to a temporary file.
 */
using System.Security.Cryptography;
using Tivorra.Engine;
using Tivorra.Game.Art;

namespace Tivorra.Game.Tests.Art;

public class PictureCatalogTests
{
    /// <summary>
    /// Hashes only the pixel bytes, not the name or the dimensions, so two pictures with different
    /// names but the same drawing count as duplicates.
    /// </summary>
    private static string Hash(Picture p) => Convert.ToHexString(SHA256.HashData(p.Rgba));

    /// <summary>The share of pixels that are at least half opaque.</summary>
    private static double Coverage(Picture p)
    {
        int n = 0;
        // Pixels are four bytes each with alpha last, so starting at 3 and stepping by 4 visits
        // only the alpha values.
        for (int i = 3; i < p.Rgba.Length; i += 4) if (p.Rgba[i] >= 128) n++;
        return n / (double)(p.Width * p.Height);
    }

    private static void AllSized(IEnumerable<Picture> pictures, int w, int h)
    {
        foreach (var p in pictures) { Assert.Equal(w, p.Width); Assert.Equal(h, p.Height); }
    }

    [Fact]
    public void Avatars_are_at_least_sixteen_distinct_portraits_in_a_circle()
    {
        var avatars = ArtLibrary.Avatars;
        Assert.True(avatars.Length >= 16);
        AllSized(avatars, 256, 256);
        // One repeated drawing would make the distinct count smaller than the array length.
        Assert.Equal(avatars.Length, avatars.Select(Hash).Distinct().Count());
        Assert.Same(avatars[0], ArtLibrary.DefaultAvatar);
        foreach (var a in avatars)
        {
            Assert.Equal(0, a.GetPixel(2, 2).A);                 // outside the circle
            Assert.Equal(255, a.GetPixel(128, 128).A);           // the face
        }
        // Runs from below zero to 39, so BotAvatar must map negative numbers and large ones to an
        // existing avatar instead of failing.
        for (int i = -3; i < 40; i++) Assert.Contains(ArtLibrary.BotAvatar(i), avatars);
    }

    [Fact]
    public void Emoji_are_six_packs_of_twelve_all_different_and_solid_enough_to_read()
    {
        var emoji = ArtLibrary.Emoji;
        Assert.Equal(72, emoji.Length);
        AllSized(emoji, 128, 128);
        Assert.Equal(72, emoji.Select(Hash).Distinct().Count());
        foreach (var e in emoji)
        {
            double cover = Coverage(e);
            // The lower limit rejects a drawing too thin to read, the upper one a picture filled
            // almost to its edges.
            Assert.True(cover > 0.2 && cover < 0.95, $"{e.Name} covers {cover:P0}");
        }
    }

    [Fact]
    public void Emoji_are_distinct_even_when_shrunk_to_chat_size()
    {
        var small = ArtLibrary.Emoji.Select(e => Scaler.Downscale(e, 48, 48)).ToArray();
        // Starting b at a + 1 compares each pair once, 2,556 pairs for 72 emoji. Each pair must
        // differ clearly in at least 60 of the 2,304 pixels, about 2.6 percent.
        for (int a = 0; a < small.Length; a++)
            for (int b = a + 1; b < small.Length; b++)
                Assert.True(ClearlyDifferentPixels(small[a], small[b]) >= 60, $"emoji {a} and {b} look alike at 48 px");
    }

    /// <summary>Pixels where some channel differs by more than a quarter of its range.</summary>
    private static int ClearlyDifferentPixels(Picture a, Picture b)
    {
        int n = 0;
        // Both pictures must have the same size, since the index runs over the first and is used
        // on the second.
        for (int i = 0; i < a.Rgba.Length; i += 4)
        {
            int d = 0;
            // Takes the largest difference over the four channels, not their sum, so small shifts
            // in several channels do not add up to a clear one. Alpha counts too, which makes a
            // changed outline visible. Subtracting bytes gives an int, so a negative result does
            // not wrap before Abs.
            for (int k = 0; k < 4; k++) d = Math.Max(d, Math.Abs(a.Rgba[i + k] - b.Rgba[i + k]));
            if (d > 64) n++;
        }
        return n;
    }

    [Fact]
    public void Dice_has_six_faces_and_a_roll_of_six_to_eight_frames()
    {
        var faces = Enumerable.Range(1, 6).Select(ArtLibrary.DiceFace).ToArray();
        AllSized(faces, 128, 128);
        Assert.Equal(6, faces.Select(Hash).Distinct().Count());
        Assert.InRange(ArtLibrary.DiceRollFrames.Length, 6, 8);
        AllSized(ArtLibrary.DiceRollFrames, 128, 128);
        Assert.Equal(ArtLibrary.DiceRollFrames.Length, ArtLibrary.DiceRollFrames.Select(Hash).Distinct().Count());
        // Faces are numbered from 1 as on a real die, so 0 is refused just like 7.
        Assert.Throws<ArgumentOutOfRangeException>(() => ArtLibrary.DiceFace(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => ArtLibrary.DiceFace(7));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_pawn_is_mostly_its_seat_colour(int colorIndex)
    {
        var pawn = ArtLibrary.Pawn(colorIndex);
        Assert.Equal(96, pawn.Width);
        Assert.Equal(96, pawn.Height);
        // Colour indexes wrap after four, and the wrapped index must give the same instance, not
        // an equal copy.
        Assert.Same(pawn, ArtLibrary.Pawn(colorIndex + 4));
        // The body just under the head, at the centre line.
        var body = pawn.GetPixel(48, (int)(96 * ArtLibrary.PawnFoot.Y) - 20);
        Assert.Equal(colorIndex, BoardPictureTests.NearestPlayerColour(body));
        Assert.NotSame(pawn, ArtLibrary.PawnJoint(colorIndex));
        Assert.Equal(96, ArtLibrary.PawnJoint(colorIndex).Width);
    }

    [Fact]
    public void Badges_cover_places_one_to_four_only()
    {
        var badges = Enumerable.Range(1, 4).Select(ArtLibrary.Badge).ToArray();
        Assert.Equal(4, badges.Select(Hash).Distinct().Count());
        // Places just outside 1 to 4 are refused, not clamped to the nearest badge.
        Assert.Throws<ArgumentOutOfRangeException>(() => ArtLibrary.Badge(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => ArtLibrary.Badge(5));
    }

    [Theory]
    [InlineData("settings")] [InlineData("friends")] [InlineData("chat")] [InlineData("emoji")] [InlineData("wheel")]
    [InlineData("back")] [InlineData("close")] [InlineData("trophy")] [InlineData("share")] [InlineData("video")]
    [InlineData("sound")] [InlineData("vibration")] [InlineData("bell")] [InlineData("user")] [InlineData("lock")]
    [InlineData("plus")] [InlineData("play")] [InlineData("info")] [InlineData("cart")] [InlineData("edit")]
    [InlineData("mail")] [InlineData("facebook-standin")]
    public void Icons_are_white_glyphs_on_transparent_ground(string name)
    {
        var icon = ArtLibrary.Icon(name);
        Assert.Equal(96, icon.Width);
        Assert.Equal(96, icon.Height);
        Assert.Same(icon, ArtLibrary.Icon(name));
        // Fully transparent pixels are skipped because their colour is not seen. Wherever anything
        // shows, even a faint edge pixel, the colour must be pure white and only alpha may vary.
        for (int i = 0; i < icon.Rgba.Length; i += 4)
            if (icon.Rgba[i + 3] > 0) Assert.True(icon.Rgba[i] == 255 && icon.Rgba[i + 1] == 255 && icon.Rgba[i + 2] == 255);
        Assert.InRange(Coverage(icon), 0.08, 0.75);
    }

    [Fact]
    public void An_unknown_icon_is_an_error_that_names_the_known_ones()
    {
        // The requested name is only the beginning of a known one, so the lookup has to match
        // whole names. Looking for the longer name in the message proves that known icons are
        // listed, as echoing the request would not contain it.
        var e = Assert.Throws<ArgumentException>(() => ArtLibrary.Icon("facebook"));
        Assert.Contains("facebook-standin", e.Message);
    }

    [Fact]
    public void Items_have_their_sizes_and_are_made_once()
    {
        AllSized(new[] { ArtLibrary.Coin, ArtLibrary.CoinStack, ArtLibrary.Crown, ArtLibrary.Star }, 128, 128);
        AllSized(new[] { ArtLibrary.Lock, ArtLibrary.Arrow, ArtLibrary.PawnHighlight }, 96, 96);
        Assert.Equal(512, ArtLibrary.Logo.Width);
        // Reads the property twice: a getter that drew a new logo on each read would fail here.
        Assert.Same(ArtLibrary.Logo, ArtLibrary.Logo);
        // Wheels are kept per argument, so 8 gives one instance again and again while 10 has its
        // own.
        Assert.Same(ArtLibrary.Wheel(8), ArtLibrary.Wheel(8));
        Assert.NotSame(ArtLibrary.Wheel(8), ArtLibrary.Wheel(10));
        Assert.Throws<ArgumentOutOfRangeException>(() => ArtLibrary.Wheel(1));
    }

    [Fact]
    public void The_contact_sheet_is_written_as_a_png()
    {
        // The random part of the name keeps parallel runs from writing to the same file, and the
        // finally block removes it even when an assertion fails.
        var path = Path.Combine(Path.GetTempPath(), $"tivorra-sheet-{Guid.NewGuid():N}.png");
        try
        {
            ArtSheet.Write(path);
            var bytes = File.ReadAllBytes(path);
            Assert.Equal(PngWriterTests.Signature, bytes[..8]);
            // A valid signature alone would also fit an almost empty image; the size limit
            // requires real content.
            Assert.True(bytes.Length > 100_000);
        }
        finally { File.Delete(path); }
    }
}
