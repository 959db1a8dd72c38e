using Tivorra.Rules;

namespace Tivorra.Rules.Tests;

/// <summary>
/// Positions written as text. A setup lists "pawns@position" groups separated by ";": positions are on player 0's
/// path, pawns are "player.pawn" ("m" is pawn 0 of player 0, the mover), a trailing "j" joins the two pawns of a
/// group (the first is the main pawn), and "captured" opens player 0's home lock. Players sit on corners 0 to 3
/// (0 and 2 with two players), player 0 is to move, and pawns not named stay in their yards.
/// </summary>
internal static class Positions
{
    public static MatchState Start(GameMode mode, int players = 4, bool bots = false)
    {
        var corners = players == 2 ? new[] { 0, 2 } : Enumerable.Range(0, players).ToArray();
        return MatchState.Create(mode, corners, 0, Enumerable.Repeat(bots, players).ToArray());
    }

    public static MatchState Arrange(GameMode mode, string setup, int players = 4, bool bots = false)
        => Arrange(Start(mode, players, bots), setup);

    public static MatchState Arrange(MatchState s, string setup)
    {
        foreach (var group in setup.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (group == "captured") { s = s.WithHomeOpen(0); continue; }
            var (names, where) = (group[..group.IndexOf('@')], group[(group.IndexOf('@') + 1)..]);
            bool joint = where.EndsWith('j');
            int position = int.Parse(joint ? where[..^1] : where);
            var placed = new List<(int Player, int Pawn)>();
            foreach (var name in names.Split(','))
            {
                var (player, pawn) = name == "m" ? (0, 0) : (int.Parse(name[..1]), int.Parse(name[2..]));
                s = s.WithPawn(player, pawn, player == 0 ? position : PositionFor(s, player, position));
                placed.Add((player, pawn));
            }
            if (joint) s = s.WithJoint(placed[0].Player, placed[0].Pawn, placed[1].Pawn);
        }
        return s;
    }

    /// <summary>Position on <paramref name="player"/>'s path of the square at <paramref name="position"/> of player 0's path.</summary>
    public static int PositionFor(in MatchState s, int player, int position)
    {
        int square = BoardGeometry.Square(s.CornerOf(0), position);
        for (int p = 0; p < BoardGeometry.PathLength; p++)
            if (BoardGeometry.Square(s.CornerOf(player), p) == square) return p;
        throw new InvalidOperationException($"Square {position} of player 0 is not on player {player}'s path.");
    }

    /// <summary>The events as short texts ("Stepped 0.0@11", "TurnPassed 0/1").</summary>
    public static string[] Texts(MatchEvents events) => events.AsSpan().ToArray().Select(e => e.ToString()).ToArray();

    /// <summary>The pawns listed on player 0's square at <paramref name="position"/>, in order, as "player.pawn".</summary>
    public static string[] Listed(in MatchState s, int position)
    {
        Span<int> ids = stackalloc int[16];
        int n = s.PawnsOn(BoardGeometry.Square(s.CornerOf(0), position), ids);
        var names = new string[n];
        for (int i = 0; i < n; i++) names[i] = $"{ids[i] / 4}.{ids[i] % 4}";
        return names;
    }
}
