using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Board;
using Tivorra.Game.State;

namespace Tivorra.Game.Scenes.GameScreen;

/// <summary>
/// The colour-blind marks of the match: each seat colour's shape in its yard, on its start square and on its
/// home column, on each of its pawns and on its seat panel. They follow the settings switch (on by default).
/// </summary>
public static class ColourShapeMarks
{
    public const string BoardLayerName = "ColourShapes";
    public const string MarkName = "ShapeMark";

    /// <summary>Marks the yards, start squares and home columns on the board picture (drawn with corner k in colour k).</summary>
    public static ScreenObject AddToBoard(ScreenObject picture)
    {
        float side = picture.Size.X, inset = side * ArtLibrary.BoardInset, cell = (side - 2 * inset) / BoardLayout.Cells;
        var layer = picture.CreateChild(BoardLayerName, Vec2.Zero, picture.Size, Vec2.Zero);
        Vec2 At(float col, float row) => new(inset + col * cell, inset + row * cell);
        for (int k = 0; k < 4; k++)
        {
            var colour = Palette.Player(k);
            var (oc, or) = BoardLayout.YardOrigin(k);
            Mark(layer, "Yard" + k, k, At(oc + 3, or + 3), cell * 1.05f, colour.Shade(-0.35f)).AddComponent<KeepUpright>();
            var (sc, sr) = BoardLayout.Track[BoardLayout.StartIndex(k)];
            Mark(layer, "Start" + k, k, At(sc + 0.2f, sr + 0.2f), cell * 0.32f, Color.White).AddComponent<KeepUpright>();
            foreach (var (hc, hr) in BoardLayout.HomeColumn(k))
                Mark(layer, "Home" + k, k, At(hc + 0.5f, hr + 0.5f), cell * 0.46f, Color.White).AddComponent<KeepUpright>();
        }
        layer.AddComponent<ShownWithShapes>();
        return layer;
    }

    /// <summary>A mark on a pawn picture, in the shape of whatever colour the match tints the pawn.</summary>
    public static void AddToPawn(ScreenObject pawnPicture)
    {
        var size = pawnPicture.Size;
        var mark = Mark(pawnPicture, MarkName, 0, new Vec2(size.X / 2, size.Y * 0.6f), size.X * 0.34f, Color.White);
        var follow = mark.AddComponent<ShapeOfTint>();
        follow.Source = pawnPicture.GetComponent<Image>();
        mark.AddComponent<ShownWithShapes>();
    }

    /// <summary>A mark on a seat panel, in the shape of the colour its dice plate is tinted with.</summary>
    public static void AddToSeatPanel(ScreenObject body, Image plate, Vec2 centre)
    {
        var mark = Mark(body, MarkName, 0, centre, 30, Color.White);
        mark.AddComponent<ShapeOfTint>().Source = plate;
        mark.AddComponent<ShownWithShapes>();
    }

    private static ScreenObject Mark(ScreenObject parent, string name, int colourIndex, Vec2 centre, float size, Color tint)
    {
        var o = parent.CreateChild(name, centre, new Vec2(size, size));
        var image = o.AddComponent<Image>();
        image.Sprite = ArtLibrary.ShapeMark(colourIndex);
        image.Tint = tint;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return o;
    }

    /// <summary>The seat colour nearest to <paramref name="tint"/>.</summary>
    public static int NearestColour(Color tint)
    {
        int best = 0; float bestDistance = float.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            var p = Palette.Player(i);
            float d = Sq(p.R - tint.R) + Sq(p.G - tint.G) + Sq(p.B - tint.B);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
        static float Sq(float v) => v * v;
    }
}

/// <summary>Keeps its object upright on the screen however its parents are turned (the board turns to seat the local player).</summary>
public sealed class KeepUpright : Behaviour
{
    public override void Start() => Update();

    public override void Update()
    {
        var parent = GameObject.Parent;
        if (parent is null) return;
        var m = parent.WorldMatrix;
        GameObject.Rotation = -MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
    }
}

/// <summary>Keeps its mark in the shape of the seat colour its source picture is tinted with.</summary>
public sealed class ShapeOfTint : Behaviour
{
    public Image? Source;
    private Color _last;

    public override void Update()
    {
        if (Source is null || Source.Tint == _last) return;
        _last = Source.Tint;
        if (GameObject.GetComponent<Image>() is { } image) image.Sprite = ArtLibrary.ShapeMark(ColourShapeMarks.NearestColour(_last));
    }
}

/// <summary>Shows its object while the colour-blind shapes are switched on in the settings.</summary>
public sealed class ShownWithShapes : Behaviour
{
    private float _next;

    public override void Start() => Apply();

    // The switch is read a few times a second: it changes only in the settings window.
    public override void Update()
    {
        _next -= World.Time.UnscaledDeltaTime;
        if (_next > 0) return;
        _next = 0.25f;
        Apply();
    }

    private void Apply() => GameObject.Alpha = AccessibilitySettings.ShapesShown(World) ? 1 : 0;
}
