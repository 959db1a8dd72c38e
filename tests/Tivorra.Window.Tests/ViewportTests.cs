using Tivorra.Engine;
using Tivorra.Engine.Raylib;

namespace Tivorra.Window.Tests;

public class ViewportTests
{
    [Theory]
    [InlineData(1280, 720, 1.0f, 0, 0)]
    [InlineData(1920, 1080, 1.5f, 0, 0)]
    [InlineData(800, 600, 0.625f, 0, 75)]     // bars above and below
    [InlineData(2560, 720, 1.0f, 640, 0)]     // bars at the sides
    [InlineData(1281, 721, 1.00078f, 0, 0)]   // odd sizes keep whole-pixel offsets
    public void The_canvas_is_scaled_to_fit_and_centred(int w, int h, float scale, float ox, float oy)
    {
        var v = Viewport.For(w, h);
        Assert.Equal(scale, v.Scale, 4);
        Assert.Equal(ox, v.OffsetX);
        Assert.Equal(oy, v.OffsetY);
        Assert.True(v.CanvasPixels.W <= w + 0.01f && v.CanvasPixels.H <= h + 0.01f);
    }

    [Fact]
    public void Window_pixels_and_design_units_map_both_ways()
    {
        var v = Viewport.For(800, 600);
        var corner = v.ToDesign(0, 75);
        Assert.Equal(Vec2.Zero, corner);
        var far = v.ToDesign(800, 525);
        Assert.Equal(1280, far.X, 3);
        Assert.Equal(720, far.Y, 3);
        var p = new Vec2(333, 444);
        var back = v.ToDesign(v.ToPixels(p).X, v.ToPixels(p).Y);
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    [Fact]
    public void A_click_on_a_bar_lands_outside_the_canvas()
    {
        var v = Viewport.For(800, 600);
        var inBar = v.ToDesign(400, 30);
        Assert.True(inBar.Y < 0);
    }

    [Fact]
    public void A_degenerate_window_still_gives_a_usable_viewport()
    {
        var v = Viewport.For(0, 0);
        Assert.True(v.Scale > 0);
        Assert.False(float.IsNaN(v.ToDesign(0, 0).X));
    }
}
