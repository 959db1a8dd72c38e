using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Rlgl;
using RlColor = Raylib_cs.Color;

namespace Tivorra.Engine.Raylib;

/// <summary>
/// Emits shapes to Raylib's batch in an object's local units: every point goes through
/// <see cref="Transform"/> (local units to window pixels) before it reaches the batch.
/// </summary>
internal sealed class Canvas
{
    private uint _whiteTexture;
    private Matrix3x2 _transform = Matrix3x2.Identity;

    /// <summary>Local units to window pixels.</summary>
    public Matrix3x2 Transform
    {
        get => _transform;
        set { _transform = value; PixelsPerUnit = DeviceScale * MathF.Sqrt(MathF.Abs(value.M11 * value.M22 - value.M12 * value.M21)); }
    }

    /// <summary>Device pixels per window pixel (above 1 on high-density screens).</summary>
    public float DeviceScale { get; set; } = 1;

    /// <summary>How many device pixels one local unit covers (the geometric mean of both axes).</summary>
    public float PixelsPerUnit { get; private set; } = 1;

    public void BeginFrame() => _whiteTexture = GetTextureIdDefault();

    public Vector2 ToPixels(Vector2 local) => Vector2.Transform(local, _transform);

    /// <summary>The window-pixel bounds of a local rectangle (of its corners, when turned).</summary>
    public Rect PixelBounds(Vector2 min, Vector2 max)
    {
        var a = ToPixels(min); var b = ToPixels(new Vector2(max.X, min.Y)); var c = ToPixels(max); var d = ToPixels(new Vector2(min.X, max.Y));
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Starts shapes with a texture (the plain white one when <paramref name="texture"/> is 0), for about
    /// <paramref name="shapes"/> triangles or quads. Everything goes out as quads (a triangle repeats its
    /// last corner): Raylib's batch keeps a texture across calls only in that mode.
    /// </summary>
    public void Begin(int shapes, uint texture = 0)
    {
        CheckRenderBatchLimit(shapes * 4);
        SetTexture(texture == 0 ? _whiteTexture : texture);
        Rlgl.Begin(DrawMode.Quads);
        if (texture == 0) TexCoord2f(0, 0);
    }

    public void End()
    {
        Rlgl.End();
        SetTexture(0);
    }

    public void Vertex(Vector2 local, RlColor c)
    {
        var p = Vector2.Transform(local, _transform);
        Color4ub(c.R, c.G, c.B, c.A);
        Vertex2f(p.X, p.Y);
    }

    public void Vertex(Vector2 local, RlColor c, float u, float v)
    {
        var p = Vector2.Transform(local, _transform);
        Color4ub(c.R, c.G, c.B, c.A);
        TexCoord2f(u, v);
        Vertex2f(p.X, p.Y);
    }

    public void Triangle(Vector2 a, RlColor ca, Vector2 b, RlColor cb, Vector2 c, RlColor cc)
    {
        Vertex(a, ca); Vertex(b, cb); Vertex(c, cc); Vertex(c, cc);
    }

    /// <summary>A quad a-b-c-d (corners in order around it).</summary>
    public void Quad(Vector2 a, RlColor ca, Vector2 b, RlColor cb, Vector2 c, RlColor cc, Vector2 d, RlColor cd)
    {
        Vertex(a, ca); Vertex(b, cb); Vertex(c, cc); Vertex(d, cd);
    }

    /// <summary>A textured quad with corners in order around it.</summary>
    public void TexturedQuad(Vector2 a, Vector2 ua, Vector2 b, Vector2 ub, Vector2 c, Vector2 uc, Vector2 d, Vector2 ud, RlColor tint)
    {
        Vertex(a, tint, ua.X, ua.Y); Vertex(b, tint, ub.X, ub.Y); Vertex(c, tint, uc.X, uc.Y); Vertex(d, tint, ud.X, ud.Y);
    }

    /// <summary>A textured rectangle: local corners and texture coordinates (0..1).</summary>
    public void TexturedRect(uint texture, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, RlColor tint)
    {
        Begin(1, texture);
        TexturedQuad(min, uvMin, new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y), max, uvMax, new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y), tint);
        End();
    }

    public static RlColor ToRaylib(Color c, float alpha = 1f)
        => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha + 0.5f, 0, 255));
}
