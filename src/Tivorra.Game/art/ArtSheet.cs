/*
 * Lays the pictures of ArtLibrary out in a grid on one canvas and saves it as PNG, either all
 * together or one file per group. Groups supplies the pictures with each group's layout numbers,
 * Sheet draws them and PngWriter stores the result. Write first shrinks large pictures with Fit,
 * while WriteAll keeps them at full size and adds a small preview beside each.
 */
using Tivorra.Engine;

namespace Tivorra.Game.Art;

/// <summary>
/// Contact sheets of every picture the game draws, for looking the art over: each picture at full size on the
/// screen backdrop, and beside it at the size the screens show it.
/// </summary>
public static class ArtSheet
{
    /// <summary>Writes one sheet with everything to <paramref name="pngPath"/>.</summary>
    public static void Write(string pngPath)
    {
        var all = Groups().SelectMany(g => g.Pictures.Select(p => Fit(p, 128))).ToArray();
        PngWriter.Write(pngPath, Sheet(all, 128, 16, null));
    }

    /// <summary>Writes one sheet per group of pictures (avatars, emoji, pieces, board, badges, icons) into <paramref name="folder"/>.</summary>
    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var g in Groups())
            PngWriter.Write(Path.Combine(folder, g.Name + ".png"), Sheet(g.Pictures, g.Cell, g.Columns, g.Preview));
    }

    private sealed record Group(string Name, Picture[] Pictures, int Cell, int Columns, int? Preview);

    /// <summary>
    /// An iterator, so a group's pictures are requested only when the loop reaches it. WriteAll
    /// draws at full size, so a group's cell must be at least as large as its largest picture, or
    /// neighbours overlap.
    /// </summary>
    private static IEnumerable<Group> Groups()
    {
        yield return new("board", new[] { ArtLibrary.Board() }, 1080, 1, 360);
        yield return new("avatars", ArtLibrary.Avatars, 256, 6, 64);
        yield return new("emoji", ArtLibrary.Emoji, 128, 12, 48);
        yield return new("pieces", Enumerable.Range(0, 4).Select(ArtLibrary.Pawn)
            .Concat(Enumerable.Range(0, 4).Select(ArtLibrary.PawnJoint))
            .Append(ArtLibrary.PawnHighlight).Append(ArtLibrary.PawnTintable).Append(ArtLibrary.PawnJointTintable).ToArray(), 96, 11, 40);
        yield return new("dice", Enumerable.Range(1, 6).Select(ArtLibrary.DiceFace).Concat(ArtLibrary.DiceRollFrames).ToArray(), 128, 7, 56);
        yield return new("items", Enumerable.Range(1, 4).Select(ArtLibrary.Badge)
            .Concat(new[] { ArtLibrary.Coin, ArtLibrary.CoinStack, ArtLibrary.Crown, ArtLibrary.Star, ArtLibrary.Lock, ArtLibrary.Arrow, ArtLibrary.WheelPointer }).ToArray(), 128, 6, 48);
        yield return new("emblem", new[] { ArtLibrary.Logo, ArtLibrary.Wheel(8), ArtLibrary.Wheel(12) }, 512, 3, 160);
        yield return new("icons", ArtLibrary.IconNames.Select(ArtLibrary.Icon).ToArray(), 96, 9, 40);
    }

    /// <summary>
    /// Brings the longer side down to the cell and keeps the ratio, multiplying before the integer
    /// division so that the fraction is not lost. A 512 x 512 logo becomes 128 x 128; a 96 x 128
    /// pointer is returned as it is.
    /// </summary>
    private static Picture Fit(Picture p, int cell)
        => p.Width <= cell && p.Height <= cell ? p : Scaler.Downscale(p, p.Width * cell / Math.Max(p.Width, p.Height), p.Height * cell / Math.Max(p.Width, p.Height));

    private static Picture Sheet(IReadOnlyList<Picture> pictures, int cell, int columns, int? preview)
    {
        const int pad = 12;
        columns = Math.Min(columns, pictures.Count);
        // Rounds up to count a part-filled last row: 18 avatars in 6 columns give (18 + 5) / 6 =
        // 3. The list must not be empty, since 0 columns would make this division throw.
        int rows = (pictures.Count + columns - 1) / columns;
        // With a preview the slot also holds that and a second gap: 256 + 12 + 64 + 12 = 344 for
        // avatars.
        int slotW = cell + pad + (preview is int pv ? pv + pad : 0), slotH = cell + pad;
        int w = columns * slotW + pad, h = rows * slotH + pad;
        var c = new Canvas(w, h);
        c.Fill(new RoundRect(0, 0, w, h, 0), LinearBrush.Vertical(0, h, Palette.BackgroundTop, Palette.BackgroundBottom));
        for (int i = 0; i < pictures.Count; i++)
        {
            int x = pad + i % columns * slotW, y = pad + i / columns * slotH;
            c.Fill(new RoundRect(x - 4, y - 4, cell + 8, cell + 8, 8), new Color(255, 255, 255, 14));
            c.Draw(Canvas.From(pictures[i]), x + (cell - pictures[i].Width) / 2, y + (cell - pictures[i].Height) / 2);
            if (preview is int size)
            {
                // The height follows the picture's ratio: a 96 x 128 pointer previewed 48 wide is
                // 64 high.
                var small = Scaler.Downscale(pictures[i], size, size * pictures[i].Height / pictures[i].Width);
                c.Draw(Canvas.From(small), x + cell + pad, y + (cell - small.Height) / 2);
            }
        }
        return c.ToPicture("sheet");
    }
}
