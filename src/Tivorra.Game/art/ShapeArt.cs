using Tivorra.Engine;

namespace Tivorra.Game.Art;

/// <summary>The shape that goes with each seat colour, so that the colours can be told apart without seeing colour.</summary>
public enum ColourShape { Circle, Triangle, Square, Diamond }

/// <summary>
/// The colour-blind marks: one plain shape per seat colour (yellow a circle, green a triangle, red a square,
/// blue a diamond), white with a dark rim on transparent ground, 96 x 96, for tinting.
/// </summary>
internal static class ShapeArt
{
    public const int Size = 96;

    public static ColourShape For(int colourIndex) => (ColourShape)(((colourIndex % 4) + 4) % 4);

    /// <summary>The outline of the shape in a 96 x 96 picture.</summary>
    public static Shape Outline(ColourShape shape)
    {
        const float c = Size / 2f;
        return shape switch
        {
            ColourShape.Circle => new Circle(c, c, 34),
            ColourShape.Triangle => new Polygon(c, 12, 86, 80, 10, 80),
            ColourShape.Square => new RoundRect(17, 17, 62, 62, 5),
            _ => new Polygon(c, 8, 88, c, c, 88, 8, c),
        };
    }

    public static Picture Draw(ColourShape shape)
    {
        var canvas = new Canvas(Size, Size);
        var outline = Outline(shape);
        canvas.Fill(outline.Grow(5), new Color(20, 10, 24, 235));
        canvas.Fill(outline, Color.White);
        return canvas.ToPicture("shape-" + shape.ToString().ToLowerInvariant());
    }
}
