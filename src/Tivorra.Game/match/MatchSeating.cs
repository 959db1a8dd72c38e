using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.State;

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

    /// <summary>
    /// The seat of the <paramref name="n"/>-th participant visited from the local player on (n from 0):
    /// seat n, except that with two participants the second sits opposite, on seat 2.
    /// </summary>
    public static int SeatOf(int n, int participants) => participants == 2 && n == 1 ? 2 : n;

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

    /// <summary>Each participant's seat, by participant index, walking on from <paramref name="myIndex"/>.</summary>
    public static int[] Seats(int participants, int myIndex)
    {
        var seats = new int[participants];
        for (int n = 0; n < participants; n++) seats[(myIndex + n) % participants] = SeatOf(n, participants);
        return seats;
    }

    private static int Mod4(int x) => ((x % 4) + 4) % 4;
}
