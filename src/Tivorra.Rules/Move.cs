using System.Numerics;

namespace Tivorra.Rules;

/// <summary>
/// What the current player does with a roll: move one of its pawns (0 to 3; a joint moves through either of
/// its pawns), or nothing (<see cref="Pawn"/> −1), which is allowed only when no pawn may move.
/// </summary>
public readonly record struct Move(sbyte Roll, sbyte Pawn)
{
    public Move(int roll, int pawn) : this((sbyte)roll, (sbyte)pawn) { }

    /// <summary>A roll after which no pawn moves.</summary>
    public static Move Nothing(int roll) => new(roll, -1);
}

/// <summary>The pawns of the current player that may move with a roll, in pawn order.</summary>
public readonly struct MoveSet
{
    private readonly byte _mask;

    internal MoveSet(int mask) => _mask = (byte)mask;

    /// <summary>The movable pawns as bits, pawn 0 the lowest.</summary>
    internal int Mask => _mask;

    public int Count => BitOperations.PopCount(_mask);
    public bool IsEmpty => _mask == 0;
    public bool Contains(int pawn) => pawn is >= 0 and < BoardGeometry.PawnsPerPlayer && (_mask & (1 << pawn)) != 0;

    /// <summary>The <paramref name="i"/>-th movable pawn, in pawn order.</summary>
    public int this[int i]
    {
        get
        {
            for (uint mask = _mask; mask != 0; mask &= mask - 1)
                if (i-- == 0) return BitOperations.TrailingZeroCount(mask);
            throw new ArgumentOutOfRangeException(nameof(i));
        }
    }

    /// <summary>The last movable pawn in pawn order, or −1.</summary>
    public int Last => _mask == 0 ? -1 : 31 - BitOperations.LeadingZeroCount((uint)_mask);
}
