using System.Numerics;
using Tivorra.Engine.Raylib;

namespace Tivorra.Window.Tests;

public class ShapeTests
{
    [Theory]
    [InlineData(0.25f, new[] { 0f, -50f, 50f, -50f, 50f, 0f })]                              // top, top-right corner, right
    [InlineData(0.5f, new[] { 0f, -50f, 50f, -50f, 50f, 50f, 0f, 50f })]                      // ... bottom-right corner, bottom
    [InlineData(1f, new[] { 0f, -50f, 50f, -50f, 50f, 50f, -50f, 50f, -50f, -50f, 0f, -50f })] // the whole square
    public void A_radial_fill_starts_at_the_top_and_runs_clockwise(float amount, float[] expected)
    {
        var pts = ImagePainter.RadialOutline(new Vector2(-50, -50), new Vector2(50, 50), amount);
        Assert.Equal(Vector2.Zero, pts[0]);
        var rim = pts.Skip(1).SelectMany(p => new[] { p.X, p.Y }).ToArray();
        Assert.Equal(expected.Length, rim.Length);
        for (int i = 0; i < rim.Length; i++) Assert.Equal(expected[i], rim[i], 3);
    }

    [Fact]
    public void A_radial_fill_of_a_wide_rectangle_reaches_its_corners()
    {
        var pts = ImagePainter.RadialOutline(Vector2.Zero, new Vector2(200, 100), 0.125f);
        // An eighth of a turn from the top of a 2:1 box meets the top edge, short of the corner.
        Assert.Equal(3, pts.Count);
        Assert.Equal(0, pts[2].Y, 3);
        Assert.InRange(pts[2].X, 149, 151);
    }

    [Fact]
    public void Offsetting_a_rounded_rectangle_grows_it_evenly()
    {
        var o = Outline.RoundedRect(new Vector2(100, 60), 20, pixelsPerUnit: 1);
        for (int i = 0; i < o.Count; i++) Assert.Equal(5, Vector2.Distance(o.At(i, 5), o.Points[i]), 3);
        var grown = Enumerable.Range(0, o.Count).Select(i => o.At(i, 5)).ToList();
        Assert.Equal(-5, grown.Min(p => p.X), 3);
        Assert.Equal(105, grown.Max(p => p.X), 3);
        Assert.Equal(65, grown.Max(p => p.Y), 3);
        // Square corners are mitred: the corner itself moves out along both edges.
        Assert.Equal(new Vector2(-5, -5), Outline.RoundedRect(new Vector2(100, 60), 0, 1).At(0, 5));
    }

    [Theory]
    [InlineData(100, 40, 20)]   // a pill: the radius is half the height
    [InlineData(100, 40, 500)]  // a radius larger than the shape is clamped
    public void Rounded_corners_never_leave_the_rectangle(float w, float h, float r)
    {
        var o = Outline.RoundedRect(new Vector2(w, h), r, 2);
        Assert.All(o.Points, p => { Assert.InRange(p.X, -0.001f, w + 0.001f); Assert.InRange(p.Y, -0.001f, h + 0.001f); });
        Assert.Contains(o.Points, p => MathF.Abs(p.Y) < 0.001f && MathF.Abs(p.X - w / 2) < w / 2);
    }

    [Fact]
    public void An_ellipse_outline_touches_all_four_sides()
    {
        var o = Outline.Ellipse(new Vector2(80, 40), 1);
        Assert.Equal(0, o.Count % 4);  // symmetric about both axes
        Assert.Equal(0, o.Points.Min(p => p.X), 3);
        Assert.Equal(80, o.Points.Max(p => p.X), 3);
        Assert.Equal(0, o.Points.Min(p => p.Y), 3);
        Assert.Equal(40, o.Points.Max(p => p.Y), 3);
    }
}
