using System.Runtime.CompilerServices;
using System.Numerics;
using Tivorra.Engine;

namespace Tivorra.Game.Art;

/// <summary>How a painted pixel meets what is already there.</summary>
public enum Blend
{
    /// <summary>Over what is there.</summary>
    Normal,
    /// <summary>Only where something is already painted, keeping its alpha (shading, gloss).</summary>
    Atop,
    /// <summary>Under what is there (shadows, backdrops).</summary>
    Behind,
    /// <summary>Removes what is there by the painted alpha.</summary>
    Erase,
}

/// <summary>
/// A software canvas of premultiplied RGBA floats. Shapes are painted with coverage from their signed
/// distance (anti-aliased, optionally feathered), brushes give the colour, and the result becomes an
/// immutable <see cref="Picture"/>.
/// </summary>
public sealed class Canvas
{
    public int Width { get; }
    public int Height { get; }
    internal Vector4[] Px { get; }

    /// <summary>When set, painting is limited to the inside of this shape.</summary>
    public Shape? Clip { get; set; }

    public Canvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width; Height = height;
        Px = new Vector4[width * height];
    }

    /// <summary>Limits painting to <paramref name="clip"/> (inside the current clip) until the result is disposed.</summary>
    public IDisposable ClipTo(Shape clip)
    {
        var previous = Clip;
        Clip = previous is null ? clip : previous & clip;
        return new Restore(() => Clip = previous);
    }

    private sealed class Restore(Action undo) : IDisposable { public void Dispose() => undo(); }

    /// <summary>Paints a shape. <paramref name="feather"/> is the width in pixels of the soft edge (1 = crisp anti-aliasing).</summary>
    public void Fill(Shape shape, Brush brush, float feather = 1f, float opacity = 1f, Blend blend = Blend.Normal)
    {
        feather = MathF.Max(feather, 0.01f);
        var box = shape.Bounds.Inflate(feather);
        if (Clip is not null) box = box.Intersect(Clip.Bounds.Inflate(1));
        if (!Region(box, out int x0, out int y0, out int w, out int h)) return;
        var cov = Raster.Coverage(shape, feather, x0, y0, w, h, Clip);
        var solid = (brush as SolidBrush)?.Value;
        Run(0, h, w * h, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (int y) =>
        {
            int row = (y0 + y) * Width + x0;
            for (int x = 0; x < w; x++)
            {
                float c = cov[y * w + x];
                if (c <= 0) continue;
                var src = (solid ?? brush.At(x0 + x + 0.5f, y0 + y + 0.5f)) * (c * opacity);
                Compose(ref Px[row + x], src, blend);
            }
        });
    }

    /// <summary>The canvas pixels a box touches.</summary>
    private bool Region(Box box, out int x0, out int y0, out int w, out int h)
    {
        x0 = Math.Max(0, (int)MathF.Floor(box.X0)); y0 = Math.Max(0, (int)MathF.Floor(box.Y0));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(box.X1)), y1 = Math.Min(Height, (int)MathF.Ceiling(box.Y1));
        w = x1 - x0; h = y1 - y0;
        return w > 0 && h > 0;
    }

    /// <summary>Strokes a shape's outline with a line of the given width.</summary>
    public void Stroke(Shape shape, float width, Brush brush, float feather = 1f, float opacity = 1f, Blend blend = Blend.Normal)
        => Fill(shape.Outline(width), brush, feather, opacity, blend);

    /// <summary>Paints a soft (Gaussian) shadow or glow of a shape, offset by (dx, dy); <paramref name="blur"/> is the spread in pixels.</summary>
    public void Shadow(Shape shape, Color color, float blur, float dx = 0, float dy = 0, Blend blend = Blend.Normal)
    {
        var moved = dx == 0 && dy == 0 ? shape : shape.Move(dx, dy);
        var box = moved.Bounds.Inflate(MathF.Ceiling(blur * 3) + 2);
        if (Clip is not null) box = box.Intersect(Clip.Bounds.Inflate(1));
        if (!Region(box, out int x0, out int y0, out int w, out int h)) return;
        var mask = Raster.Coverage(moved, 1f, x0, y0, w, h, null);
        Blur.Gaussian(mask, w, h, blur);
        var clipCov = Clip is null ? null : Raster.Coverage(new RoundRect(x0 - 10, y0 - 10, w + 20, h + 20, 0) & Clip, 1f, x0, y0, w, h, null);
        var c = Brush.Premultiply(color);
        Run(0, h, w * h, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (int y) =>
        {
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                float m = mask[i];
                if (clipCov is not null) m *= clipCov[i];
                if (m <= 0.0005f) continue;
                Compose(ref Px[(y0 + y) * Width + x0 + x], c * m, blend);
            }
        });
    }

    /// <summary>Adds a soft shadow of everything painted so far underneath it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DropShadow(Color color, float blur, float dx, float dy)
    {
        var mask = new float[Px.Length];
        int ox = (int)MathF.Round(dx), oy = (int)MathF.Round(dy);
        for (int y = 0; y < Height; y++)
        {
            int sy = y - oy;
            if (sy < 0 || sy >= Height) continue;
            for (int x = 0; x < Width; x++)
            {
                int sx = x - ox;
                if (sx >= 0 && sx < Width) mask[y * Width + x] = Px[sy * Width + sx].W;
            }
        }
        Blur.Gaussian(mask, Width, Height, blur);
        var c = Brush.Premultiply(color);
        for (int i = 0; i < Px.Length; i++)
            if (mask[i] > 0.0005f) Compose(ref Px[i], c * mask[i], Blend.Behind);
    }

    /// <summary>Blurs the whole canvas (Gaussian, <paramref name="blur"/> = spread in pixels).</summary>
    public void Soften(float blur)
    {
        var ch = new float[4][];
        for (int k = 0; k < 4; k++)
        {
            ch[k] = new float[Px.Length];
            for (int i = 0; i < Px.Length; i++) ch[k][i] = Px[i][k];
        }
        Parallel.For(0, 4, k => Blur.Gaussian(ch[k], Width, Height, blur));
        for (int i = 0; i < Px.Length; i++) Px[i] = new Vector4(ch[0][i], ch[1][i], ch[2][i], ch[3][i]);
    }

    /// <summary>Smears the canvas along (dx, dy), centred, as a moving object looks on a camera.</summary>
    public void MotionBlur(float dx, float dy, int samples = 12)
    {
        var src = (Vector4[])Px.Clone();
        Run(0, Height, Px.Length, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (int y) =>
        {
            for (int x = 0; x < Width; x++)
            {
                var sum = Vector4.Zero;
                for (int k = 0; k < samples; k++)
                {
                    float t = samples == 1 ? 0 : k / (float)(samples - 1) - 0.5f;
                    sum += Sample(src, x + 0.5f - dx * t, y + 0.5f - dy * t);
                }
                Px[y * Width + x] = sum / samples;
            }
        });
    }

    /// <summary>Paints another canvas with its top-left corner at (x, y), scaled by <paramref name="scale"/> (bilinear).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(Canvas src, float x, float y, float scale = 1f, float opacity = 1f, Blend blend = Blend.Normal)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(x)), y0 = Math.Max(0, (int)MathF.Floor(y));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(x + src.Width * scale)), y1 = Math.Min(Height, (int)MathF.Ceiling(y + src.Height * scale));
        float inv = 1f / scale;
        bool exact = scale == 1f && x == MathF.Floor(x) && y == MathF.Floor(y);
        for (int py = y0; py < y1; py++)
            for (int px = x0; px < x1; px++)
            {
                Vector4 s;
                if (exact)
                {
                    int sx = px - (int)x, sy = py - (int)y;
                    if (sx < 0 || sy < 0 || sx >= src.Width || sy >= src.Height) continue;
                    s = src.Px[sy * src.Width + sx];
                }
                else s = src.SampleAt((px + 0.5f - x) * inv, (py + 0.5f - y) * inv);
                if (s.W <= 0) continue;
                Compose(ref Px[py * Width + px], s * opacity, blend);
            }
    }

    /// <summary>Bilinear sample at a point (pixel centres at +0.5), transparent outside.</summary>
    public Vector4 SampleAt(float x, float y) => Sample(Px, x, y);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Vector4 Sample(Vector4[] src, float x, float y)
    {
        x -= 0.5f; y -= 0.5f;
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        var top = Vector4.Lerp(At(src, ix, iy), At(src, ix + 1, iy), fx);
        var bottom = Vector4.Lerp(At(src, ix, iy + 1), At(src, ix + 1, iy + 1), fx);
        return Vector4.Lerp(top, bottom, fy);
    }

    private Vector4 At(Vector4[] src, int x, int y)
        => (uint)x >= (uint)Width || (uint)y >= (uint)Height ? Vector4.Zero : src[y * Width + x];

    /// <summary>Turns the canvas upside down.</summary>
    public void FlipVertical()
    {
        var row = new Vector4[Width];
        for (int y = 0; y < Height / 2; y++)
        {
            var top = Px.AsSpan(y * Width, Width);
            var bottom = Px.AsSpan((Height - 1 - y) * Width, Width);
            top.CopyTo(row); bottom.CopyTo(top); row.CopyTo(bottom);
        }
    }

    /// <summary>Multiplies the alpha of every pixel (fading a layer).</summary>
    public void Fade(float opacity)
    {
        for (int i = 0; i < Px.Length; i++) Px[i] *= opacity;
    }

    /// <summary>The canvas as an immutable picture of straight (non-premultiplied) RGBA bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Picture ToPicture(string name)
    {
        var bytes = new byte[Px.Length * 4];
        for (int i = 0; i < Px.Length; i++)
        {
            var p = Px[i];
            float a = Math.Clamp(p.W, 0f, 1f);
            if (a <= 0.5f / 255f) continue;
            float inv = 1f / a;
            bytes[i * 4] = ToByte(p.X * inv);
            bytes[i * 4 + 1] = ToByte(p.Y * inv);
            bytes[i * 4 + 2] = ToByte(p.Z * inv);
            bytes[i * 4 + 3] = ToByte(a);
        }
        return new Picture(name, Width, Height, bytes);
    }

    /// <summary>A canvas holding a picture's pixels.</summary>
    public static Canvas From(Picture picture)
    {
        var c = new Canvas(picture.Width, picture.Height);
        var b = picture.Rgba;
        for (int i = 0; i < c.Px.Length; i++)
            c.Px[i] = Brush.Premultiply(new Color(b[i * 4], b[i * 4 + 1], b[i * 4 + 2], b[i * 4 + 3]));
        return c;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Compose(ref Vector4 dst, Vector4 src, Blend blend)
    {
        switch (blend)
        {
            case Blend.Normal: dst = src + dst * (1 - src.W); break;
            case Blend.Atop:
                float a = dst.W;
                dst = src * a + dst * (1 - src.W);
                dst.W = a;
                break;
            case Blend.Behind: dst += src * (1 - dst.W); break;
            case Blend.Erase: dst *= 1 - src.W; break;
        }
    }

    private static void Run(int y0, int y1, int area, Action<int> row)
    {
        if (area < 60_000) { for (int y = y0; y < y1; y++) row(y); return; }
        Parallel.For(y0, y1, row);
    }
}
