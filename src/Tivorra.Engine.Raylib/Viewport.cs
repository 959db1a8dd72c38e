using System.Numerics;

namespace Tivorra.Engine.Raylib;

/// <summary>
/// How the canvas fills a window: the 1280x720 design is scaled by the largest factor that fits, and the
/// canvas takes the window's shape, so that it is taller than the design in a narrower window (1280x960 at
/// 4:3) and wider in a wider one. The screens' anchors share the extra extent out.
/// </summary>
public readonly record struct Viewport(float Scale, int WindowWidth, int WindowHeight)
{
    /// <summary>The canvas for a window of the given size in pixels.</summary>
    public static Viewport For(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        return new Viewport(MathF.Min(w / Screen.DesignWidth, h / Screen.DesignHeight), w, h);
    }

    /// <summary>The canvas' size in design units (at least the design size each way).</summary>
    public Vec2 Canvas => new(MathF.Max(Screen.DesignWidth, WindowWidth / Scale), MathF.Max(Screen.DesignHeight, WindowHeight / Scale));

    /// <summary>The canvas' rectangle in window pixels: the whole window.</summary>
    public Rect CanvasPixels => new(0, 0, WindowWidth, WindowHeight);

    /// <summary>Design units to window pixels, as a row-vector transform.</summary>
    public Matrix3x2 DesignToPixels => Matrix3x2.CreateScale(Scale);

    public Vec2 ToDesign(float pixelX, float pixelY) => new(pixelX / Scale, pixelY / Scale);
    public Vec2 ToPixels(Vec2 design) => new(design.X * Scale, design.Y * Scale);
}
