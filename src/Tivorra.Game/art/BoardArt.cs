/*
 * Paints the whole game board into one square picture, back to front, so that each step may cover
 * part of an earlier one. Draw works out the margin and the cell size, wraps them in a Grid that
 * turns cell units into pixels, and hands canvas and grid to the helpers for frame, cells, marks,
 * yards and centre. Positions come from BoardLayout and player colours from Palette, while sizes
 * scale with the cell or the margin. A corner index k from 0 to 3 stands for the same player in
 * each helper.
 */
using System.Numerics;
using Tivorra.Engine;
using Tivorra.Game.Board;

namespace Tivorra.Game.Art;

/// <summary>
/// The board picture, drawn from <see cref="BoardLayout"/>: a rounded plum frame with a gold rim around a cream
/// surface; the grid of cells fills the surface, <see cref="Inset"/> of the picture's side in from each edge.
/// </summary>
internal static class BoardArt
{
    /// <summary>Frame width on each side as a fraction of the picture's side.</summary>
    public const float Inset = 0.04f;

    private static readonly Color GridLine = Color.Hex("#D9C8B4");
    private static readonly Color CellTop = Color.Hex("#FFFFFF");
    private static readonly Color CellBottom = Color.Hex("#F3ECE2");

    /// <summary>
    /// A side of 1000 pixels gives a margin of 40 and leaves 920 for the cells. The literals 15, 6
    /// and 7.5 here and in the helpers rely on BoardLayout.Cells being 15; changing that constant
    /// alone would put the surface, arms and yards out of step with the grid.
    /// </summary>
    public static Picture Draw(int pixels)
    {
        var c = new Canvas(pixels, pixels);
        float size = pixels;
        float m = size * Inset;
        float cs = (size - 2 * m) / BoardLayout.Cells;
        var g = new Grid(m, cs);

        // The frame fills the full square, so it must come before the surface that covers its
        // middle.
        DrawFrame(c, size, m, cs);
        var surface = new RoundRect(m, m, cs * 15, cs * 15, cs * 0.42f);

        // The yards and arms reach the surface's edge, so the clip keeps their corners and the
        // inner shadow off the frame.
        using (c.ClipTo(surface))
        {
            c.Fill(surface, new LinearBrush(0, m, 0, size - m, Palette.Cream, Color.Hex("#F6E9D6")));
            // The cross of the track: grid-line colour under cells that sit slightly inset.
            c.Fill(new RoundRect(g.X(6), g.Y(0), cs * 3, cs * 15, 0) | new RoundRect(g.X(0), g.Y(6), cs * 15, cs * 3, 0), GridLine);

            for (int i = 0; i < BoardLayout.TrackLength; i++)
            {
                var (col, row) = BoardLayout.Track[i];
                int owner = StartOwner(i);
                // The cell goes down before its star or arrow, because its opaque fill would hide
                // them.
                if (owner >= 0) ColouredCell(c, g, col, row, Palette.Player(owner));
                else WhiteCell(c, g, col, row);
                if (BoardLayout.IsStar(i)) StarMark(c, g, col, row);
                if (owner >= 0) StartArrow(c, g, i);
            }
            for (int k = 0; k < 4; k++)
                foreach (var (col, row) in BoardLayout.HomeColumn(k)) ColouredCell(c, g, col, row, Palette.Player(k));
            // The square at each arm's end that leads into a home column carries a small arrow in that colour.
            for (int k = 0; k < 4; k++) EntryArrow(c, g, k);

            for (int k = 0; k < 4; k++) Yard(c, g, k);
            Centre(c, g);

            // The frame's soft shadow falling onto the surface.
            var outside = new RoundRect(-size, -size, size * 3, size * 3, 0) - surface;
            // Subtracting the surface leaves a large sheet with a hole, whose shadow spills inward
            // over the hole's edge. Drawing it last in the clip lets it darken the yards and end
            // cells too.
            c.Shadow(outside, new Color(40, 12, 40, 120), cs * 0.16f, 0, cs * 0.05f);
        }
        // Stroked once the clip is released, so none of the line is cut away. The one-pixel
        // minimum matters on small boards: a 20 pixel cell would otherwise give a line of 0.7.
        c.Stroke(surface, MathF.Max(1f, cs * 0.035f), new Color(70, 30, 60, 150));
        return c.ToPicture($"board-{pixels}");
    }

    /// <summary>Maps cell units to picture pixels.</summary>
    private readonly record struct Grid(float Margin, float Cell)
    {
        /// <summary>
        /// Whole numbers fall on cell edges and halves on cell centres: with a margin of 40 and a
        /// cell of 60, X(7.5) is 490.
        /// </summary>
        public float X(float col) => Margin + col * Cell;
        public float Y(float row) => Margin + row * Cell;
        public Vector2 P(Vec2 cellUnits) => new(X(cellUnits.X), Y(cellUnits.Y));
    }

    /// <summary>
    /// Returns the player, 0 to 3, whose start square has this track index, or -1 for an ordinary
    /// square; callers test the sign before using it as a colour index.
    /// </summary>
    private static int StartOwner(int trackIndex)
    {
        for (int k = 0; k < 4; k++) if (BoardLayout.StartIndex(k) == trackIndex) return k;
        return -1;
    }

    private static void DrawFrame(Canvas c, float size, float m, float cs)
    {
        var frame = new RoundRect(0, 0, size, size, size * 0.05f);
        c.Fill(frame, new LinearBrush(0, 0, size * 0.3f, size, Color.Hex("#6A3D8C"), Color.Hex("#4A2766"), Color.Hex("#2E1845")));
        // A bevel: light along the top edge, dark along the bottom.
        c.Fill(frame.Rim(m * 0.22f), new LinearBrush(0, 0, 0, size, new Color(255, 235, 255, 90), new Color(255, 255, 255, 0), new Color(0, 0, 0, 0), new Color(10, 0, 20, 110)), feather: m * 0.18f);
        // A gold inlay line halfway into the frame.
        var inlay = new RoundRect(m * 0.42f, m * 0.42f, size - m * 0.84f, size - m * 0.84f, size * 0.04f);
        // With a margin of 40 the line runs 16.8 pixels in from the edge and is 3.4 wide; 1.2 is
        // its lower limit.
        c.Stroke(inlay, MathF.Max(1.2f, m * 0.085f), new LinearBrush(0, 0, size, size, Color.Hex("#FFE08A"), Color.Hex("#D99A1E"), Color.Hex("#FFE08A"), Color.Hex("#B57A12")));
        // A lip that the surface sits in.
        c.Shadow(new RoundRect(m, m, cs * 15, cs * 15, cs * 0.42f).Grow(m * 0.1f), new Color(255, 240, 255, 70), m * 0.12f, 0, m * 0.06f);
    }

    /// <summary>
    /// The inset is taken from all four sides, hence twice from width and height. At 0.035 of a
    /// cell, two neighbours leave a gap of 0.07, or 4.2 pixels for a 60 pixel cell, through which
    /// the grid colour shows.
    /// </summary>
    private static RoundRect CellRect(Grid g, int col, int row, float inset)
        => new(g.X(col) + inset, g.Y(row) + inset, g.Cell - 2 * inset, g.Cell - 2 * inset, g.Cell * 0.12f);

    private static void WhiteCell(Canvas c, Grid g, int col, int row)
    {
        var r = CellRect(g, col, row, g.Cell * 0.035f);
        c.Fill(r, LinearBrush.Vertical(g.Y(row), g.Y(row + 1), CellTop, CellBottom));
        // The rim starts fully transparent at the top, so only the lower part of the edge is
        // shaded.
        c.Fill(r.Rim(g.Cell * 0.05f), LinearBrush.Vertical(g.Y(row), g.Y(row + 1), new Color(255, 255, 255, 0), new Color(150, 120, 90, 60)), feather: g.Cell * 0.05f);
    }

    /// <summary>
    /// Uses the same inset as WhiteCell so that the gaps line up across both kinds. The highlight
    /// and shade are derived from the one colour passed in.
    /// </summary>
    private static void ColouredCell(Canvas c, Grid g, int col, int row, Color colour)
    {
        var r = CellRect(g, col, row, g.Cell * 0.035f);
        c.Fill(r, LinearBrush.Vertical(g.Y(row), g.Y(row + 1), colour.Shade(0.22f), colour, colour.Shade(-0.1f)));
        c.Fill(r.Rim(g.Cell * 0.06f), LinearBrush.Vertical(g.Y(row), g.Y(row + 1), new Color(255, 255, 255, 110), new Color(255, 255, 255, 0), new Color(0, 0, 0, 70)), feather: g.Cell * 0.06f);
    }

    private static void StarMark(Canvas c, Grid g, int col, int row)
    {
        float cx = g.X(col + 0.5f), cy = g.Y(row + 0.52f), cs = g.Cell;
        // The grown star reaches roughly 0.365 of a cell from its centre, which keeps it inside
        // the cell's painted area.
        var star = PathBuilder.Star(cx, cy, cs * 0.34f, cs * 0.15f).Grow(cs * 0.025f);
        c.Shadow(star, new Color(120, 70, 20, 90), cs * 0.04f, 0, cs * 0.03f);
        c.Fill(star, new LinearBrush(0, cy - cs * 0.36f, 0, cy + cs * 0.3f, Color.Hex("#FFE27A"), Color.Hex("#F2B21E"), Color.Hex("#D68A0E")));
        c.Stroke(star, MathF.Max(1f, cs * 0.025f), new Color(150, 90, 10, 160));
    }

    /// <summary>A white arrow on a start square, pointing the way the track runs from it.</summary>
    private static void StartArrow(Canvas c, Grid g, int trackIndex)
    {
        var (c0, r0) = BoardLayout.Track[trackIndex];
        // The modulo lets the last track square point to the first one.
        var (c1, r1) = BoardLayout.Track[(trackIndex + 1) % BoardLayout.TrackLength];
        // Rows grow downward, so a step to the right gives 0 degrees, a step down 90 and a step up
        // -90.
        float angle = MathF.Atan2(r1 - r0, c1 - c0) * 180f / MathF.PI;
        Arrow(c, g, c0, r0, angle, Color.White.WithAlpha((byte)235), 0.3f);
    }

    /// <summary>A small arrow in corner k's colour on the arm-end square from which its home column starts.</summary>
    private static void EntryArrow(Canvas c, Grid g, int k)
    {
        // Column 7, row 14 is the middle square at the end of the bottom arm, which belongs to
        // corner 0; Rotate carries it to corner k's arm. The arrow then aims at the first square
        // of that home column.
        var (col, row) = BoardLayout.Rotate((7, 14), k);
        var (hc, hr) = BoardLayout.HomeColumn(k)[0];
        float angle = MathF.Atan2(hr - row, hc - col) * 180f / MathF.PI;
        Arrow(c, g, col, row, angle, Palette.Player(k), 0.26f);
    }

    /// <summary>
    /// Builds the arrow pointing right, then turns it about the cell's centre, so angle 0 means
    /// right. It spans -0.95 to +1 times s, nearly centred, and so stays in its cell at any angle.
    /// </summary>
    private static void Arrow(Canvas c, Grid g, int col, int row, float angle, Color colour, float scale)
    {
        float cx = g.X(col + 0.5f), cy = g.Y(row + 0.5f), s = g.Cell * scale;
        var head = new Polygon(cx + s, cy, cx - s * 0.1f, cy - s * 0.85f, cx - s * 0.1f, cy + s * 0.85f);
        // The shaft ends at +0.05 s while the head begins at -0.1 s; the overlap lets the union
        // join without a seam.
        var shaft = new RoundRect(cx - s * 0.95f, cy - s * 0.26f, s, s * 0.52f, s * 0.12f);
        var arrow = head.Grow(s * 0.08f) | shaft;
        var turned = arrow.Rotate(angle, cx, cy);
        // The shadow is cast from the turned shape, so it falls downward whichever way the arrow
        // points.
        c.Shadow(turned, new Color(0, 0, 0, 60), g.Cell * 0.03f, 0, g.Cell * 0.025f);
        c.Fill(turned, colour);
    }

    private static void Yard(Canvas c, Grid g, int k)
    {
        var (oc, or) = BoardLayout.YardOrigin(k);
        var colour = Palette.Player(k);
        float cs = g.Cell, x = g.X(oc), y = g.Y(or);
        // Gaps only on the two sides that face the track; the outer corner follows the surface's rounding.
        float inset = cs * 0.05f, big = cs * 0.42f, small = cs * 0.22f;
        // One corner of each yard lies on the board's outer corner: bottom left for 0, then top
        // left, top right and bottom right. Its radius of 0.42 cell must match the radius of the
        // surface in Draw.
        var (tl, tr, br, bl) = k switch { 0 => (small, small, small, big), 1 => (big, small, small, small), 2 => (small, big, small, small), _ => (small, small, big, small) };
        // Each case trims the two inner sides only. For k = 0 these are top and right: y moves
        // down by the inset and both sizes shrink by it, so the left and bottom edges stay on the
        // surface's edge.
        var block = k switch
        {
            0 => new RoundRect(x, y + inset, cs * 6 - inset, cs * 6 - inset, tl, tr, br, bl),
            1 => new RoundRect(x, y, cs * 6 - inset, cs * 6 - inset, tl, tr, br, bl),
            2 => new RoundRect(x + inset, y, cs * 6 - inset, cs * 6 - inset, tl, tr, br, bl),
            _ => new RoundRect(x + inset, y + inset, cs * 6 - inset, cs * 6 - inset, tl, tr, br, bl),
        };

        c.Fill(block, new LinearBrush(x, y, x + cs * 2, y + cs * 6, colour.Shade(0.25f), colour, colour.Shade(-0.15f)));
        c.Fill(block.Rim(cs * 0.1f), LinearBrush.Vertical(y, y + cs * 6, new Color(255, 255, 255, 120), new Color(255, 255, 255, 0), new Color(0, 0, 0, 80)), feather: cs * 0.1f);

        // The white court, set into the block.
        var court = new RoundRect(x + cs, y + cs, cs * 4, cs * 4, cs * 0.45f);
        c.Shadow(court, new Color(0, 0, 0, 90), cs * 0.1f, 0, cs * 0.06f);
        c.Fill(court, new LinearBrush(0, y + cs, 0, y + cs * 5, Color.White, Color.Hex("#F7F0E6")));
        // An inner shadow, made like the one in Draw: a larger sheet minus the court, clipped to
        // the court.
        using (c.ClipTo(court))
            c.Shadow(new RoundRect(x - cs, y - cs, cs * 8, cs * 8, 0) - court, new Color(60, 30, 20, 80), cs * 0.08f, 0, cs * 0.05f);

        // Spots come in cell units, possibly between cells, so they go through Grid.P. Ring, hole,
        // inner shadow and rim are layered in that order.
        foreach (var spot in BoardLayout.YardSpots(k))
        {
            var p = g.P(spot);
            float r = cs * 0.66f;
            var ring = new Circle(p.X, p.Y, r);
            c.Fill(ring, new LinearBrush(0, p.Y - r, 0, p.Y + r, colour.Shade(0.15f), colour.Shade(-0.12f)));
            var hole = new Circle(p.X, p.Y, r * 0.76f);
            c.Fill(hole, new LinearBrush(0, p.Y - r, 0, p.Y + r, colour.Shade(0.62f), colour.Shade(0.8f)));
            using (c.ClipTo(hole))
                c.Shadow(new Circle(p.X, p.Y, r * 2) - hole, colour.Shade(-0.5f).WithAlpha((byte)110), cs * 0.06f, 0, cs * 0.05f);
            c.Fill(ring.Rim(cs * 0.04f), LinearBrush.Vertical(p.Y - r, p.Y + r, new Color(255, 255, 255, 110), new Color(0, 0, 0, 60)));
        }
    }

    private static void Centre(Canvas c, Grid g)
    {
        float cs = g.Cell;
        var centre = new Vector2(g.X(7.5f), g.Y(7.5f));
        // Corner 0's triangle is the bottom one; the others follow clockwise (left, top, right).
        var bottom = new[] { new Vec2(6, 9), new Vec2(9, 9) };
        // Rotating the bottom edge, (6,9) to (9,9), gives the outer edge of each triangle; the tip
        // is the shared centre.
        for (int k = 0; k < 4; k++)
        {
            var a = g.P(BoardLayout.Rotate(bottom[0], k));
            var b = g.P(BoardLayout.Rotate(bottom[1], k));
            var tri = new Polygon(new[] { a, b, centre });
            var colour = Palette.Player(k);
            var mid = (a + b) / 2;
            // The gradient runs from the middle of the outer edge to the tip, so each triangle
            // brightens toward the centre.
            c.Fill(tri, new LinearBrush(mid.X, mid.Y, centre.X, centre.Y, colour.Shade(-0.08f), colour, colour.Shade(0.3f)));
            c.Fill(tri.Rim(cs * 0.06f), new Color(255, 255, 255, 50), feather: cs * 0.06f);
        }
        // Light seams between the triangles and around the square.
        var box = new RoundRect(g.X(6), g.Y(6), cs * 3, cs * 3, 0);
        var seams = new Polyline(new[] { g.P(new Vec2(6, 6)), g.P(new Vec2(9, 9)) }, cs * 0.05f)
                  | new Polyline(new[] { g.P(new Vec2(9, 6)), g.P(new Vec2(6, 9)) }, cs * 0.05f);
        // Intersecting with the box trims the ends of the diagonals, which would otherwise stick
        // out past its corners.
        c.Fill(seams & box, new Color(255, 255, 255, 200));
        c.Stroke(box, cs * 0.06f, new Color(255, 255, 255, 220));
        using (c.ClipTo(box))
            c.Shadow(new RoundRect(g.X(4), g.Y(4), cs * 7, cs * 7, 0) - box, new Color(40, 10, 30, 90), cs * 0.1f, 0, cs * 0.04f);

        // A small gold boss in the middle, clear of the home spots.
        float r = cs * 0.3f;
        var boss = new Circle(centre.X, centre.Y, r);
        c.Shadow(boss, new Color(40, 10, 30, 120), cs * 0.06f, 0, cs * 0.04f);
        c.Fill(boss, new RadialBrush(centre.X - r * 0.3f, centre.Y - r * 0.35f, r * 1.4f, Color.Hex("#FFF1B0"), Color.Hex("#F5BE32"), Color.Hex("#B97A10")));
        c.Fill(PathBuilder.Star(centre.X, centre.Y + r * 0.04f, r * 0.58f, r * 0.25f).Grow(r * 0.04f), new Color(255, 250, 225, 230));
        c.Stroke(boss, cs * 0.03f, Color.Hex("#9A6410"));
    }
}
