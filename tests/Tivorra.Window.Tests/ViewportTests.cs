/*
 * Checks the mapping between window pixels and design units. Viewport.For picks one scale for both
 * axes, and the canvas grows past the design size along the axis with room to spare. ToPixels and
 * ToDesign must then undo each other.
 */
using Tivorra.Engine;
using Tivorra.Engine.Raylib;

namespace Tivorra.Window.Tests;

public class ViewportTests
{
    [Theory]
    [InlineData(1280, 720, 1.0f, 1280, 720)]
    [InlineData(1920, 1080, 1.5f, 1280, 720)]
    [InlineData(800, 600, 0.625f, 1280, 960)]     // 4:3: taller than designed
    [InlineData(1024, 768, 0.8f, 1280, 960)]
    [InlineData(1440, 900, 1.125f, 1280, 800)]    // 16:10
    [InlineData(2560, 720, 1.0f, 2560, 720)]      // wider than designed
    public void The_design_is_scaled_to_fit_and_the_canvas_takes_the_window_shape(int w, int h, float scale, float cw, float ch)
    {
        // The smaller ratio wins: 800x600 gives min(800/1280, 600/720) = 0.625, so the canvas is
        // 1280 by 600/0.625 = 960.
        var v = Viewport.For(w, h);
        Assert.Equal(scale, v.Scale, 4);
        Assert.Equal(cw, v.Canvas.X, 2);
        Assert.Equal(ch, v.Canvas.Y, 2);
        // The canvas covers the window exactly: no bars.
        Assert.Equal(new Rect(0, 0, w, h), v.CanvasPixels);
        Assert.Equal(w, v.ToPixels(v.Canvas).X, 1);
        Assert.Equal(h, v.ToPixels(v.Canvas).Y, 1);
    }

    [Fact]
    public void Window_pixels_and_design_units_map_both_ways()
    {
        var v = Viewport.For(800, 600);
        Assert.Equal(Vec2.Zero, v.ToDesign(0, 0));
        var far = v.ToDesign(800, 600);
        Assert.Equal(1280, far.X, 3);
        Assert.Equal(960, far.Y, 3);
        var p = new Vec2(333, 444);
        // At scale 0.625, x 333 becomes pixel 208.125; rounding it to 208 would return 332.8 and
        // fail.
        var back = v.ToDesign(v.ToPixels(p).X, v.ToPixels(p).Y);
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    [Fact]
    public void A_degenerate_window_still_gives_a_usable_viewport()
    {
        // A plain ratio would give scale 0 here, and 0/0 is NaN.
        var v = Viewport.For(0, 0);
        Assert.True(v.Scale > 0);
        Assert.False(float.IsNaN(v.ToDesign(0, 0).X));
        Assert.True(v.Canvas.X >= Screen.DesignWidth && v.Canvas.Y >= Screen.DesignHeight);
    }
}
