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
        for (int i = 0; i < o.Count; i++)
        {
            var grown = o.At(i, 5);
            float outside = Math.Max(Math.Max(-grown.X, grown.X - 100), Math.Max(-grown.Y, grown.Y - 60));
            Assert.InRange(outside, 0, 5.01f);
        }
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
        Assert.Equal(0, o.Points.Min(p => p.X), 2);
        Assert.Equal(80, o.Points.Max(p => p.X), 2);
        Assert.Equal(0, o.Points.Min(p => p.Y), 1);
        Assert.Equal(40, o.Points.Max(p => p.Y), 1);
    }
}
