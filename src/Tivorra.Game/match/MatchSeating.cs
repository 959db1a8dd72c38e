using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.State;
using Tivorra.Rules;

namespace Tivorra.Game.Match;

/// <summary>
/// Where the participants of a match sit and which colour each seat plays. Seat 0 is the local player's;
/// the others follow clockwise. The colours go round the seats in the cycle yellow, green, red, blue,
/// shifted by the match's draw r (0 to 3), and the board picture is turned clockwise by r quarter turns.
/// </summary>
public static class MatchSeating
{
    /// <summary>The fixed colour cycle of the seats.</summary>
    public static readonly Color[] ColourCycle = { Palette.Yellow, Palette.Green, Palette.Red, Palette.Blue };

    /// <summary>The colour of seat <paramref name="seat"/> when the draw is <paramref name="r"/>: position (s − r) mod 4 of the cycle.</summary>
    public static Color SeatColour(int seat, int r) => ColourCycle[Mod4(seat - r)];

    /// <summary>The index in the colour cycle (0 yellow, 1 green, 2 red, 3 blue) of a seat's colour.</summary>
    public static int SeatColourIndex(int seat, int r) => Mod4(seat - r);

    /// <summary>The board picture's rotation, clockwise in degrees, for the draw <paramref name="r"/>.</summary>
    public static float BoardRotation(int r) => 90f * Mod4(r);

    /// <summary>How many sit at the table: in a private room everyone who joined, at a public table all its seats (bots fill the empty ones).</summary>
    public static int SeatedPlayers(GameManager gm)
        => gm.type == MyGameType.Private ? 1 + gm.opponentsIDs.Count(id => !string.IsNullOrEmpty(id)) : gm.requiredPlayers;

    /// <summary>Sorts the participants by id (ordinal text order) with a bubble sort that keeps equal ids in place.</summary>
    public static void SortById(List<PlayerObject> players)
    {
        for (int end = players.Count - 1; end > 0; end--)
        {
            bool swapped = false;
            for (int i = 0; i < end; i++)
            {
                if (string.CompareOrdinal(players[i].id, players[i + 1].id) <= 0) continue;
                (players[i], players[i + 1]) = (players[i + 1], players[i]);
                swapped = true;
            }
            if (!swapped) return;
        }
    }

    /// <summary>
    /// Each participant's seat, by participant index: the local player (<paramref name="myIndex"/>) at seat 0 and every
    /// other one as many seats on clockwise as its corner is from the local player's
    /// (<see cref="BoardGeometry.MatchCorner"/>), so that every device, and the server, sees the same board: with two
    /// the other sits opposite; with three the seat after the last participant in match order stays empty.
    /// </summary>
    public static int[] Seats(int participants, int myIndex)
    {
        var seats = new int[participants];
        for (int k = 0; k < participants; k++)
            seats[k] = Mod4(BoardGeometry.MatchCorner(k, participants) - BoardGeometry.MatchCorner(myIndex, participants));
        return seats;
    }

    private static int Mod4(int x) => ((x % 4) + 4) % 4;
}
