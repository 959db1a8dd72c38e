using System.Globalization;

namespace Tivorra.Game.State;

/// <summary>One seat of a table played on this device: a person sharing the device (with a name) or the computer.</summary>
public sealed record FriendlySeat(bool Person, string Name);

/// <summary>
/// A friendly table played on this one device: two to four seats, clockwise from the bottom, each a person or the
/// computer; the first seat is always a person (the one who set the table up). People take turns at the device;
/// no coins change. The seats' participant ids sort in seat order, so the turn goes round the board.
/// </summary>
public sealed class FriendlyTable
{
    public const int MinSeats = 2, MaxSeats = 4;

    public FriendlyTable(MyGameMode mode, IReadOnlyList<FriendlySeat> seats)
    {
        if (seats.Count is < MinSeats or > MaxSeats) throw new ArgumentException("A table has 2 to 4 seats.", nameof(seats));
        if (!seats[0].Person) throw new ArgumentException("The first seat is a person.", nameof(seats));
        Mode = mode;
        Seats = seats.ToArray();
    }

    public MyGameMode Mode { get; }
    public IReadOnlyList<FriendlySeat> Seats { get; }

    /// <summary>How many people share the device.</summary>
    public int People => Seats.Count(s => s.Person);

    /// <summary>The participant id of seat <paramref name="seat"/>; a computer's contains the bots' marker.</summary>
    public string IdOf(int seat) => SeatId(seat, Seats[seat].Person);

    public static string SeatId(int seat, bool person)
        => SeatMarker + seat.ToString(CultureInfo.InvariantCulture) + (person ? "" : BotMarker);

    /// <summary>The seat of a participant id of such a table, or −1.</summary>
    public static int SeatOfId(string? id)
    {
        if (id is null || !id.StartsWith(SeatMarker, StringComparison.Ordinal) || id.Length <= SeatMarker.Length) return -1;
        return id[SeatMarker.Length] is >= '0' and <= '3' and var c ? c - '0' : -1;
    }

    /// <summary>A person of a table played on this device (no backend knows such a participant).</summary>
    public static bool IsPersonId(string? id) => SeatOfId(id) >= 0 && !id!.Contains(BotMarker, StringComparison.Ordinal);

    private const string SeatMarker = "_SEAT";
    private const string BotMarker = "_BOT";
}
