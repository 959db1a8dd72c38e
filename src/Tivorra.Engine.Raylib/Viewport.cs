using System.Numerics;

namespace Tivorra.Engine.Raylib;

/// <summary>
/// Where the 1280x720 design canvas sits in a window: scaled by the largest factor that fits, centred,
/// with bars on the two sides (or above and below) that the canvas does not cover.
/// </summary>
public readonly record struct Viewport(float Scale, float OffsetX, float OffsetY, int WindowWidth, int WindowHeight)
{
    /// <summary>The letterboxed canvas for a window of the given size in pixels.</summary>
    public static Viewport For(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        float scale = MathF.Min(w / Screen.DesignWidth, h / Screen.DesignHeight);
        // Whole-pixel offsets keep the canvas' edges and text on the pixel grid.
        float ox = MathF.Floor((w - Screen.DesignWidth * scale) / 2f);
        float oy = MathF.Floor((h - Screen.DesignHeight * scale) / 2f);
        return new Viewport(scale, ox, oy, w, h);
    }

    /// <summary>The canvas' rectangle in window pixels.</summary>
    public Rect CanvasPixels => new(OffsetX, OffsetY, Screen.DesignWidth * Scale, Screen.DesignHeight * Scale);

    /// <summary>Design units to window pixels, as a row-vector transform.</summary>
    public Matrix3x2 DesignToPixels => Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateTranslation(OffsetX, OffsetY);

    public Vec2 ToDesign(float pixelX, float pixelY) => new((pixelX - OffsetX) / Scale, (pixelY - OffsetY) / Scale);
    public Vec2 ToPixels(Vec2 design) => new(design.X * Scale + OffsetX, design.Y * Scale + OffsetY);
}
