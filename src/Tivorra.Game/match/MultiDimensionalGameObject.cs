using Tivorra.Engine;

namespace Tivorra.Game.Match;

/// <summary>One seat's group of screen objects (its pawns, or its pawn pictures), so a scene can hold one array per seat.</summary>
public sealed class MultiDimensionalGameObject
{
    public ScreenObject[] objectsArray = Array.Empty<ScreenObject>();

    public MultiDimensionalGameObject() { }
    public MultiDimensionalGameObject(ScreenObject[] objects) => objectsArray = objects;
}
