/*
 * Decides what a match seat pays in and wins, keeping its state in the matches and match_seats
 * tables. MatchSettlement passes the two paying methods to WalletLedger.ApplyAsync, which has
 * already locked the player's account and read the balance when they run. They leave the balance
 * alone and return a Movement for the ledger to write, or a problem, in which case the ledger does
 * not commit and the rows written here are dropped too. Stakes come before prizes: the first stake
 * creates the match and seat rows that a prize is worked out from.
 */
using System.Globalization;
using Dapper;
using Microsoft.AspNetCore.Http;
using Tivorra.Protocol;
using Tivorra.Server.Api;
using Tivorra.Server.Realtime.Referee;

namespace Tivorra.Server.Wallet;

/// <summary>The server's finishing order of match <paramref name="Match"/> so far, first place first.</summary>
internal sealed record MatchPlaces(string Match, IReadOnlyList<string> FinishingOrder);

/// <summary>
/// The record of a refereed match the wallet pays from: its stake, game type and seats (bots included), which seats
/// paid their stake, the finishing order as the server gave it, and the prize paid to each seat. A prize is paid
/// once per seat, by the table's prize rule, and all prizes together never pass the pot: the stakes the seated
/// humans paid plus the table's stake for every bot seat.
/// </summary>

internal static class MatchLedger
{
    /// <summary>
    /// Matched anywhere in a seat id, case-sensitively. A matching seat adds a stake to the pot
    /// without anyone paying it.
    /// </summary>
    private const string BotMarker = "_BOT";

    public static ApiProblem Mismatch(string detail) => new(StatusCodes.Status409Conflict, ErrorCodes.MatchMismatch, detail + " Nothing moved.");

    /// <summary>
    /// Runs once per human seat. The first call records the match and the later ones must agree
    /// with that record; the coins taken are the negative amount of the returned Movement.
    /// </summary>
    public static async Task<WalletDecision> PayStakeAsync(WalletTransaction tx, MatchStakes request)
    {
        var c = tx.Connection;
        var matchId = request.MatchId;
        await c.ExecuteAsync(tx.Command(
            """
            INSERT INTO matches (match_id, stake, game_type, seat_count, created_at) VALUES (@matchId, @Stake, @GameType, @count, @Now)
            ON CONFLICT (match_id) DO NOTHING
            """, new { matchId, request.Stake, request.GameType, count = request.Seats.Count, tx.Now }));
        // Reads back the row that won the insert, which may be an earlier caller's, and locks it
        // so that calls for one match take turns.
        var match = await c.QueryFirstAsync<MatchRow>(tx.Command(
            "SELECT stake AS Stake, game_type AS GameType, seat_count AS SeatCount FROM matches WHERE match_id = @matchId" + tx.Database.ForUpdate,
            new { matchId }));
        if (match.Stake != request.Stake || match.GameType != request.GameType || match.SeatCount != request.Seats.Count)
            return Mismatch("The stake, game type or seats differ from the match's record.");
        // Dapper runs this once per seat. Seats already there keep their stake_paid value, so a
        // later payer does not reset an earlier one.
        await c.ExecuteAsync(tx.Command(
            """
            INSERT INTO match_seats (match_id, seat_id, is_bot, stake_paid, place, prize) VALUES (@matchId, @seat, @bot, 0, NULL, NULL)
            ON CONFLICT (match_id, seat_id) DO NOTHING
            """, request.Seats.Select(seat => new { matchId, seat, bot = seat.Contains(BotMarker, StringComparison.Ordinal) ? 1 : 0 })));
        // Catches a different set of seats of the same size: with A and B recorded, a request for
        // A and C leaves three rows where seat_count is 2. A seat listed twice leaves too few
        // rows.
        var seatCount = await c.ExecuteScalarAsync<long>(tx.Command("SELECT COUNT(*) FROM match_seats WHERE match_id = @matchId", new { matchId }));
        if (seatCount != match.SeatCount) return Mismatch("The seats differ from the match's record.");
        // The stake_paid = 0 condition makes the check and the mark one step, so the row count
        // tells whether this call paid the seat.
        var paid = await c.ExecuteAsync(tx.Command(
            "UPDATE match_seats SET stake_paid = 1 WHERE match_id = @matchId AND seat_id = @PlayerId AND stake_paid = 0",
            new { matchId, tx.PlayerId }));
        if (paid == 0) return new ApiProblem(StatusCodes.Status409Conflict, ErrorCodes.AlreadyClaimed, "This seat has paid its stake. Nothing moved.");
        // The seat is already marked paid here, but the refusal keeps that mark from being
        // committed.
        if (tx.Balance < request.Stake) return WalletService.NotEnough(tx.Balance, request.Stake);
        var played = ParseCount(await tx.ReadDataAsync(ServerOwnedKeys.GamesPlayed));
        return new Movement(-request.Stake, WalletReasons.MatchStake, matchId,
            new Dictionary<string, string> { [ServerOwnedKeys.GamesPlayed] = Text(played + 1) });
    }

    /// <summary>
    /// Needs the caller's seat to be paid and its prize still null. It fills in missing places,
    /// then limits the prize to what is left of the pot.
    /// </summary>
    public static async Task<WalletDecision> PayPrizeAsync(WalletTransaction tx, MatchPlaces request)
    {
        var c = tx.Connection;
        var match = await c.QueryFirstOrDefaultAsync<MatchRow>(tx.Command(
            "SELECT stake AS Stake, game_type AS GameType, seat_count AS SeatCount FROM matches WHERE match_id = @Match" + tx.Database.ForUpdate,
            new { request.Match }));
        if (match is null) return Mismatch("There is no such match.");
        var seats = (await c.QueryAsync<SeatRow>(tx.Command(
            "SELECT seat_id AS SeatId, is_bot AS IsBot, stake_paid AS StakePaid, place AS Place, prize AS Prize FROM match_seats WHERE match_id = @Match",
            new { request.Match }))).ToDictionary(s => s.SeatId, StringComparer.Ordinal);
        if (!seats.TryGetValue(tx.PlayerId, out var mine) || mine.StakePaid == 0) return Mismatch("The caller had no paid seat in that match.");
        if (mine.Prize is not null) return new ApiProblem(StatusCodes.Status409Conflict, ErrorCodes.AlreadyClaimed, "This seat's prize was paid. Nothing moved.");
        // Must precede the loop below, which looks up each id without checking it.
        if (request.FinishingOrder.Any(id => !seats.ContainsKey(id))) return Mismatch("The finishing order names someone who had no seat.");

        // Places already recorded stay; the report only adds the seats nobody placed yet, in its order.
        var next = seats.Values.Max(s => s.Place ?? 0) + 1;
        // With A recorded first, the order B, A, C gives B place 2 and C place 3. An id repeated
        // in the order is skipped, since its place is set by then.
        foreach (var id in request.FinishingOrder)
        {
            var seat = seats[id];
            if (seat.Place is not null) continue;
            seat.Place = next++;
            await c.ExecuteAsync(tx.Command("UPDATE match_seats SET place = @Place WHERE match_id = @Match AND seat_id = @id",
                new { seat.Place, request.Match, id }));
        }
        // The loop changed the same SeatRow object that mine refers to, so a place given just now
        // is seen here.
        if (mine.Place is not { } place) return ApiProblem.BadInput("The finishing order does not place the caller.");

        // With a stake of 100, one bot and two paid humans the pot is 300; an unpaid human adds
        // nothing.
        var pot = match.Stake * seats.Values.Count(s => s.IsBot == 1 || s.StakePaid == 1);
        var paidOut = seats.Values.Sum(s => s.Prize ?? 0);
        // If 250 of a 300 pot is paid out and the prize rule gives 100, the seat gets 50.
        var prize = (int)Math.Clamp(Math.Min(WalletPrices.PrizeOf((int)place, (int)match.SeatCount, (int)match.Stake), pot - paidOut), 0, int.MaxValue);
        // A prize of 0 is stored as well, and being non-null it closes the seat to a second
        // payment.
        await c.ExecuteAsync(tx.Command("UPDATE match_seats SET prize = @prize WHERE match_id = @Match AND seat_id = @PlayerId",
            new { prize, request.Match, tx.PlayerId }));

        var data = new Dictionary<string, string>
        {
            [ServerOwnedKeys.TotalEarnings] = Text(ParseCount(await tx.ReadDataAsync(ServerOwnedKeys.TotalEarnings)) + prize),
        };
        if (place == 1)
        {
            // Other game types have no wins counter, so a first place there only changes the
            // earnings.
            var winsKey = match.GameType switch
            {
                MatchGameTypes.TwoPlayer => ServerOwnedKeys.TwoPlayerWins,
                MatchGameTypes.FourPlayer => ServerOwnedKeys.FourPlayerWins,
                _ => null,
            };
            if (winsKey is not null) data[winsKey] = Text(ParseCount(await tx.ReadDataAsync(winsKey)) + 1);
        }
        return new Movement(prize, WalletReasons.MatchPrize, request.Match, data);
    }

    /// <summary>The stake the caller paid for its seat in <paramref name="matchId"/>, or null without a paid seat.</summary>
    public static async Task<long?> StakeOfSeatAsync(WalletTransaction tx, string matchId) =>
        await tx.Connection.ExecuteScalarAsync<long?>(tx.Command(
            """
            SELECT m.stake FROM matches m JOIN match_seats s ON s.match_id = m.match_id
            WHERE m.match_id = @matchId AND s.seat_id = @PlayerId AND s.stake_paid = 1
            """, new { matchId, tx.PlayerId }));

    /// <summary>
    /// Missing, unreadable or negative text counts as 0, and larger values stop at int.MaxValue.
    /// The long result leaves room for the caller's addition, which Text caps again.
    /// </summary>
    private static long ParseCount(string? text) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0 ? Math.Min(v, int.MaxValue) : 0;

    private static string Text(long value) => Math.Min(value, int.MaxValue).ToString(CultureInfo.InvariantCulture);

    private sealed class MatchRow
    {
        public long Stake { get; set; }
        public string GameType { get; set; } = "";
        public long SeatCount { get; set; }
    }

    /// <summary>
    /// IsBot and StakePaid hold 0 or 1. A null Place means not placed yet; a null Prize means not
    /// paid yet, unlike 0.
    /// </summary>
    private sealed class SeatRow
    {
        public string SeatId { get; set; } = "";
        public long IsBot { get; set; }
        public long StakePaid { get; set; }
        public long? Place { get; set; }
        public long? Prize { get; set; }
    }
}
