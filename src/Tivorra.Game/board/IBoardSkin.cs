using Tivorra.Engine;

namespace Tivorra.Game.Board;

/// <summary>What a square is: part of the common track, of a colour's home column, or a colour's home.</summary>
public enum BoardSquareKind { Track, HomeColumn, Home }

/// <summary>
/// Dresses the board's objects with pictures and sounds as the builder creates them. Every method has an
/// empty default, so a headless board uses <see cref="NullBoardSkin"/> and a window's skin fills in what it draws.
/// </summary>
public interface IBoardSkin
{
    /// <summary>The board picture, turned by <paramref name="quarterTurns"/> clockwise.</summary>
    void DressBoard(ScreenObject picture, int quarterTurns) { }
    /// <summary>A square marker, before its controller is added (the controller hides its picture).</summary>
    void DressSquare(ScreenObject square, BoardSquareKind kind, int corner, int index, bool isProtected) { }
    /// <summary>A pawn of a seat, playing the board corner <paramref name="corner"/>: pictures, highlight, sounds.</summary>
    void DressPawn(LudoPawnController pawn, int seat, int corner) { }
    /// <summary>A seat's dice: faces, rolling animation look, arrow, shadow and sound.</summary>
    void DressDice(GameDiceController dice, int seat, int corner) { }
    /// <summary>The lock shown over a seat's home column.</summary>
    void DressHomeLock(ScreenObject homeLock, int seat, int corner) { }
}

/// <summary>Dresses nothing: the headless board.</summary>
public sealed class NullBoardSkin : IBoardSkin
{
    public static readonly NullBoardSkin Instance = new();
}
