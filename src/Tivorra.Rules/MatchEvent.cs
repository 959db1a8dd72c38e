using System.Globalization;

namespace Tivorra.Rules;

/// <summary>What a player sees happen, in the order it happens.</summary>
public enum MatchEventKind : byte
{
    /// <summary>Player rolled Position (the value).</summary>
    Rolled,
    /// <summary>Player's Pawn left its yard onto its start square (Position 0).</summary>
    Entered,
    /// <summary>Player's Pawn (with its joint partner Other, or −1) stepped onto Position of its path; one per square walked.</summary>
    Stepped,
    /// <summary>Player's joint of Pawn (main) and Other dissolved on the protected square at Position.</summary>
    JointDissolved,
    /// <summary>Player's Pawn (main) and Other joined at Position.</summary>
    JointFormed,
    /// <summary>Player's Pawn, standing at Position, was captured by player Other and went back to its yard.</summary>
    Captured,
    /// <summary>Player's Pawn, standing at Position, went back to its yard because its owner left or it was taken off.</summary>
    Removed,
    /// <summary>Player may now enter its home stretch (after its first capture, or on a board where nobody could move).</summary>
    HomeLockOpened,
    /// <summary>Player's Pawn arrived on its home square.</summary>
    ReachedHome,
    /// <summary>Player rolls again.</summary>
    ExtraRoll,
    /// <summary>Player's turn is over; player Other is to move.</summary>
    TurnPassed,
    /// <summary>Player took place Other (1 first).</summary>
    Finished,
    /// <summary>Player left the match.</summary>
    Left,
    /// <summary>Fewer than two players still play: the finishing order is complete.</summary>
    MatchOver,
}

/// <summary>One thing a player sees happen; the fields that do not apply to its kind are −1.</summary>
public readonly record struct MatchEvent(MatchEventKind Kind, sbyte Player, sbyte Pawn = -1, sbyte Position = -1, sbyte Other = -1)
{
    public MatchEvent(MatchEventKind kind, int player, int pawn = -1, int position = -1, int other = -1)
        : this(kind, (sbyte)player, (sbyte)pawn, (sbyte)position, (sbyte)other) { }

    /// <summary>A short text such as "Stepped 2.1@14": kind, player.pawn, @position, and Other after a "/".</summary>
    public override string ToString()
    {
        var inv = CultureInfo.InvariantCulture;
        string text = Kind + " " + Player.ToString(inv);
        if (Pawn >= 0) text += "." + Pawn.ToString(inv);
        if (Position >= 0) text += "@" + Position.ToString(inv);
        if (Other >= 0) text += "/" + Other.ToString(inv);
        return text;
    }
}

/// <summary>
/// Where the rules write the events of a move. It is reused: clear it, or keep appending, as the caller likes;
/// once it has grown to a match's needs, writing to it allocates nothing.
/// </summary>
public sealed class MatchEvents
{
    private MatchEvent[] _items;

    public MatchEvents(int capacity = 64) => _items = new MatchEvent[Math.Max(4, capacity)];

    public int Count { get; private set; }

    public MatchEvent this[int i] => i >= 0 && i < Count ? _items[i] : throw new ArgumentOutOfRangeException(nameof(i));

    public ReadOnlySpan<MatchEvent> AsSpan() => _items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    internal void Add(in MatchEvent e)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = e;
    }
}
