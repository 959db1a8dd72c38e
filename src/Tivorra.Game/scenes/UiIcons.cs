using Tivorra.Engine;

namespace Tivorra.Game.Scenes;

/// <summary>Small line icons built from shapes, for buttons and badges.</summary>
public static class UiIcons
{
    public enum Kind { Person, Mail, Facebook, Close, Lock }

    /// <summary>An icon of <paramref name="size"/> units centred at <paramref name="centre"/>.</summary>
    public static ScreenObject Create(ScreenObject parent, Kind kind, Vec2 centre, float size, Color color)
    {
        var box = parent.CreateChild("Icon" + kind, centre, new Vec2(size, size));
        switch (kind)
        {
            case Kind.Person: Person(box, size, color); break;
            case Kind.Mail: Mail(box, size, color); break;
            case Kind.Facebook: Facebook(box, size, color); break;
            case Kind.Close: Close(box, size, color); break;
            case Kind.Lock: Lock(box, size, color); break;
        }
        return box;
    }

    private static void Person(ScreenObject box, float s, Color c)
    {
        box.ClipChildren = true;
        Shape(box, "Head", new Vec2(s / 2, s * 0.3f), new Vec2(s * 0.42f, s * 0.42f), c, ellipse: true);
        Shape(box, "Body", new Vec2(s / 2, s * 1.02f), new Vec2(s * 0.86f, s * 0.78f), c, ellipse: true);
    }

    private static void Mail(ScreenObject box, float s, Color c)
    {
        float w = s * 0.98f, h = s * 0.7f, line = Math.Max(2.5f, s * 0.09f);
        var env = box.CreateChild("Envelope", new Vec2(s / 2, s / 2), new Vec2(w, h));
        var p = env.AddComponent<Panel>();
        p.Fill = Color.Clear; p.BorderColor = c; p.BorderWidth = line; p.CornerRadius = s * 0.1f;
        // The flap: two strokes from the top corners meeting below the middle.
        float x0 = s / 2 - w / 2 + line * 0.7f, x1 = s / 2 + w / 2 - line * 0.7f, top = s / 2 - h / 2 + line * 0.7f, meet = s / 2 + h * 0.08f;
        Stroke(box, "FlapLeft", new Vec2(x0, top), new Vec2(s / 2, meet), line, c);
        Stroke(box, "FlapRight", new Vec2(x1, top), new Vec2(s / 2, meet), line, c);
    }

    private static void Facebook(ScreenObject box, float s, Color c)
    {
        Shape(box, "Disc", new Vec2(s / 2, s / 2), new Vec2(s, s), c, ellipse: true);
        var f = box.CreateChild("Letter", new Vec2(s * 0.54f, s * 0.56f), new Vec2(s, s));
        var label = f.AddComponent<Label>();
        label.Text = "f"; label.Bold = true; label.FontSize = s * 0.95f; label.Color = Theme.Facebook; label.AutoShrink = false;
    }

    private static void Close(ScreenObject box, float s, Color c)
    {
        float line = Math.Max(2.5f, s * 0.13f);
        Stroke(box, "A", new Vec2(s * 0.2f, s * 0.2f), new Vec2(s * 0.8f, s * 0.8f), line, c);
        Stroke(box, "B", new Vec2(s * 0.8f, s * 0.2f), new Vec2(s * 0.2f, s * 0.8f), line, c);
    }

    private static void Lock(ScreenObject box, float s, Color c)
    {
        var shackle = box.CreateChild("Shackle", new Vec2(s / 2, s * 0.36f), new Vec2(s * 0.52f, s * 0.56f)).AddComponent<Panel>();
        shackle.Fill = Color.Clear; shackle.BorderColor = c; shackle.BorderWidth = Math.Max(2.5f, s * 0.1f); shackle.CornerRadius = s * 0.26f;
        Shape(box, "Body", new Vec2(s / 2, s * 0.68f), new Vec2(s * 0.78f, s * 0.54f), c, ellipse: false, radius: s * 0.1f);
    }

    private static void Shape(ScreenObject parent, string name, Vec2 centre, Vec2 size, Color c, bool ellipse, float radius = 0)
    {
        var p = parent.CreateChild(name, centre, size).AddComponent<Panel>();
        p.Fill = c; p.Ellipse = ellipse; p.CornerRadius = radius;
    }

    /// <summary>A straight stroke with round ends from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static ScreenObject Stroke(ScreenObject parent, string name, Vec2 a, Vec2 b, float width, Color c)
    {
        var d = b - a;
        float length = d.Length + width;
        var o = parent.CreateChild(name, (a + b) * 0.5f, new Vec2(length, width));
        o.Rotation = MathF.Atan2(d.Y, d.X) * 180 / MathF.PI;
        var p = o.AddComponent<Panel>();
        p.Fill = c; p.CornerRadius = width / 2;
        return o;
    }
}
