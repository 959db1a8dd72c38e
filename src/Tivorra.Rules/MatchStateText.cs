/*
 * Turns a match into base64 text and back. Write and Parse walk the same byte sequence: a header,
 * one block per seat, the finishers, then one block per pawn, so a change to one side needs the
 * same change in the other. The square of each pawn and the occupants of each square are not
 * written; Parse rebuilds them by creating a fresh match and placing the pawns on it.
 */
namespace Tivorra.Rules;

/// <summary>
/// A <see cref="MatchState"/> as a short text (base64 of a versioned byte layout), so that a server can hand the
/// whole match to a player who comes back to it and the player's device can rebuild its board from it: seats with
/// their corners and flags, every pawn with its position, joint and arrival, whose turn it is, the sixes in a row
/// and the finishing order. <see cref="Parse"/> checks what it reads; a text it cannot take is a
/// <see cref="FormatException"/>.
/// </summary>
public static class MatchStateText
{
    private const byte Version = 1;

    public static string Write(in MatchState s)
    {
        // Only pawns of seated players are written; with two players that is ids 0 to 7.
        int pawns = s.players * BoardGeometry.PawnsPerPlayer;
        // The capacity covers the largest case: 11 header bytes including the arrival counter, and
        // at most 4 finishers.
        var bytes = new List<byte>(16 + s.players * 4 + pawns * 7)
        {
            Version, (byte)s.mode, s.players, (byte)s.current, s.sixes, s.places, s.over ? (byte)1 : (byte)0,
        };
        AddInt(bytes, s.arrivals);
        for (int k = 0; k < s.players; k++)
        {
            var seat = s.seats[k];
            bytes.AddRange([seat.Corner, (byte)seat.Flags, seat.HomePawns, (byte)seat.Place]);
        }
        for (int i = 0; i < s.places; i++) bytes.Add((byte)s.finishOrder[i]);
        for (int id = 0; id < pawns; id++)
        {
            var p = s.pawns[id];
            bytes.AddRange([(byte)p.Position, (byte)p.Partner, p.Main ? (byte)1 : (byte)0]);
            AddInt(bytes, p.Arrival);
        }
        return Convert.ToBase64String(bytes.ToArray());
    }

    public static MatchState Parse(string text)
    {
        byte[] b;
        try { b = Convert.FromBase64String(text); }
        catch (FormatException) { throw new FormatException("A match state is base64 text."); }
        int at = 0;
        byte Next() => at < b.Length ? b[at++] : throw new FormatException("The match state is cut short.");
        // Operands are evaluated left to right, so the lowest byte is read first, matching AddInt.
        int NextInt() => Next() | Next() << 8 | Next() << 16 | Next() << 24;
        void Require(bool ok, string what)
        {
            if (!ok) throw new FormatException("The match state has " + what + ".");
        }

        Require(Next() == Version, "an unknown version");
        var mode = (GameMode)Next();
        Require(Enum.IsDefined(mode), "an unknown mode");
        int players = Next();
        // Checked before the count sizes the stack buffer and drives the loops below.
        Require(players is >= 2 and <= MatchState.MaxPlayers, "not two to four players");
        Span<int> corners = stackalloc int[players];
        // The cast undoes Write's byte cast: 255 becomes −1, which the turn check then rejects.
        int current = (sbyte)Next(), sixes = Next(), places = Next();
        bool over = Next() != 0;
        int arrivals = NextInt();
        Require(current >= 0 && current < players && sixes <= 2 && places <= players, "an impossible turn or places");
        var seats = new MatchState.Seat[players];
        for (int k = 0; k < players; k++)
        {
            seats[k] = new MatchState.Seat { Corner = Next(), Flags = (MatchState.SeatFlags)Next(), HomePawns = Next(), Place = (sbyte)Next() };
            corners[k] = seats[k].Corner;
            Require(seats[k].Corner < BoardGeometry.Corners && seats[k].HomePawns <= BoardGeometry.PawnsPerPlayer
                    && seats[k].Place >= 0 && seats[k].Place <= players, "an impossible seat");
        }
        MatchState s;
        // Create also refuses two seats on one corner. Bots are not passed, because the saved
        // flags replace each seat just below.
        try { s = MatchState.Create(mode, corners, current); }
        catch (ArgumentException e) { throw new FormatException("The match state has impossible seats: " + e.Message); }
        for (int k = 0; k < players; k++) s.seats[k] = seats[k];
        s.sixes = (byte)sixes;
        s.over = over;
        s.places = (byte)places;
        for (int i = 0; i < places; i++)
        {
            int player = Next();
            Require(player < players, "a finisher who is not a player");
            s.finishOrder[i] = (sbyte)player;
        }
        for (int id = 0; id < players * BoardGeometry.PawnsPerPlayer; id++)
        {
            int position = (sbyte)Next(), partner = (sbyte)Next();
            bool main = Next() != 0;
            int arrival = NextInt();
            Require(position is >= BoardGeometry.Yard and <= BoardGeometry.Home && partner is >= -1 and < BoardGeometry.PawnsPerPlayer,
                "an impossible pawn");
            // PlaceOn needs the seat's corner, already restored, to find the square. It also
            // stamps a new arrival, so the saved one must be written afterwards.
            if (position != BoardGeometry.Yard) s.PlaceOn(id, position);
            s.pawns[id].Partner = (sbyte)partner;
            s.pawns[id].Main = main;
            s.pawns[id].Arrival = arrival;
        }
        Require(at == b.Length, "more bytes than a match holds");
        // Set after the pawns, since each PlaceOn advanced the counter; later moves continue from
        // the saved number.
        s.arrivals = arrivals;
        // Joints are checked once all pawns are read, because a partner may have a higher id. Both
        // pawns must name each other, share a square outside the yard, and have exactly one main
        // between them.
        for (int id = 0; id < players * BoardGeometry.PawnsPerPlayer; id++)
        {
            int partner = s.PartnerId(id);
            Require(partner < 0 || (partner != id && s.pawns[partner].Square == s.pawns[id].Square && s.pawns[id].Square != MatchState.NoSquare
                                    && s.PartnerId(partner) == id && s.pawns[partner].Main != s.pawns[id].Main), "a broken joint");
        }
        return s;
    }

    /// <summary>
    /// Lowest byte first: 300 becomes 44, 1, 0, 0.
    /// </summary>
    private static void AddInt(List<byte> bytes, int value) =>
        bytes.AddRange([(byte)value, (byte)(value >> 8), (byte)(value >> 16), (byte)(value >> 24)]);
}
