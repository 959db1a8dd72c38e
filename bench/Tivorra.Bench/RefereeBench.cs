/*
 * Measures what refereeing costs, first per match on one thread and then in rooms over real
 * connections. `Run` reads the options, has `RunRound` time `PlayOnTheRules` and `PlayRefereed` in
 * turn, reduces the rounds with `Median`, then awaits `RefereedRooms.MeasureAsync` and prints both
 * results. The two ways of playing share `NewMatch`, `Choose` and `Passed`, so the players' own
 * work weighs on both sides alike and the difference is left to the referee. Within a refereed
 * match the order of calls matters: properties, seeds and opening events come before the first
 * roll.
 */
using System.Collections.Immutable;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tivorra.Protocol.Realtime;
using Tivorra.Rules;
using Tivorra.Rules.Fairness;
using Tivorra.Server.Realtime.Grains;
using Tivorra.Server.Realtime.Referee;

namespace Tivorra.Bench;

/// <summary>
/// <c>referee [--matches M] [--players 2|4] [--repetitions K]</c>: matches refereed per second on one core. Each match
/// is played to its end by honest players: the current player asks for a roll, the server's referee draws it, and the
/// player moves (the bots' rating picks the pawn) and hands over as the rules say; every event goes through the
/// referee, which checks it against the rules, plays it and finally writes the match's record. The baseline plays
/// the same kind of matches with the same players and the same dice derivation on the rules alone, without a
/// referee. The two take turns, K rounds of M matches each (the order swapped every round), on one thread; the
/// medians are compared. The room around the referee (its connections and messages) is the relay benchmark's.
/// </summary>
public static class RefereeBench
{
    /// <summary>
    /// `Matches` and `Players` shape the single-threaded part, `Clients`, `Seconds` and `Rate` the
    /// rooms; `Repetitions` counts the rounds of both.
    /// </summary>
    private sealed record Options(int Matches, int Players, int Repetitions, int Clients, double Seconds, double Rate);

    /// <summary>
    /// Returns 2 when `Parse` rejects an option and 0 once the measurements are through, even if a
    /// target is printed as MISSED. A refused event or an unfinished record throws out of here, so
    /// no figures come from a match that the referee and the rules saw differently.
    /// </summary>
    public static async Task<int> Run(string[] args)
    {
        Options o;
        try { o = Parse(args); }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            Console.Error.WriteLine("referee: " + e.Message);
            Console.Error.WriteLine("usage: referee [--matches M] [--players 2|4] [--repetitions K] [--clients N] [--seconds S] [--rate MOVES_PER_ROOM_SECOND]");
            return 2;
        }
        Console.WriteLine($"referee bench: {o.Matches} matches of {o.Players} players per round, {o.Repetitions} rounds per side, interleaved, one thread");
        // Index 0 is the baseline and index 1 the refereed side; the medians below rely on that
        // order.
        var sides = new (string Name, Func<int, Random, int> Play, List<Round> Rounds)[]
        {
            ("rules alone", PlayOnTheRules, []),
            ("refereed", PlayRefereed, []),
        };
        // A tenth of a round per side, its result thrown away, lets the JIT compile the code
        // before anything is timed.
        foreach (var side in sides) RunRound(side.Play, Math.Max(1, o.Matches / 10), o.Players); // warm-up
        // Round 1 starts with the rules alone, round 2 with the referee, and so on, so a machine
        // that slows down or speeds up during the run does not favour one side. `Reverse` yields a
        // reversed sequence and leaves `sides` as it is, and each copied tuple still points at its
        // side's own list.
        for (int r = 0; r < o.Repetitions; r++)
            foreach (var side in r % 2 == 0 ? sides : sides.Reverse())
            {
                var round = RunRound(side.Play, o.Matches, o.Players);
                side.Rounds.Add(round);
                Console.WriteLine($"  round {r + 1} {side.Name,-11}: {round.MatchesPerSecond,8:0} matches/s, {round.EventsPerSecond,9:0} events/s, " +
                                  $"{round.MicrosPerEvent:0.00} µs and {round.BytesPerMatch:0} B allocated per match");
            }
        var baseline = Median(sides[0].Rounds);
        var refereed = Median(sides[1].Rounds);
        foreach (var (name, m) in new[] { (sides[0].Name, baseline), (sides[1].Name, refereed) })
            Console.WriteLine($"  median {name,-11}: {m.MatchesPerSecond,8:0} matches/s, {m.EventsPerSecond,9:0} events/s, {m.MicrosPerEvent:0.00} µs per event, {m.BytesPerMatch:0} B per match");
        Console.WriteLine($"  refereed against the rules alone: {refereed.MatchesPerSecond / baseline.MatchesPerSecond:0.000}x the matches per second; " +
                          $"the referee adds {refereed.MicrosPerEvent - baseline.MicrosPerEvent:0.00} µs per event");

        Console.WriteLine($"refereed rooms: {o.Clients} clients in {o.Clients / RefereedRooms.RoomSize} rooms of four playing refereed matches, " +
                          $"{o.Rate:0.##} moves a second per room (a roll, then the move or the hand-over), beside a bare SignalR group relay " +
                          $"with the same players and pace; {o.Repetitions} rounds of {o.Seconds:0.#} s per side, interleaved, {Environment.ProcessorCount} cores");
        // Starts only after the single-threaded rounds are over, so the servers and clients here
        // do not compete with them for the processor.
        var (rooms, echo) = await RefereedRooms.MeasureAsync(o.Clients, o.Seconds, o.Rate, o.Repetitions);
        // A relay that delivered nothing gives ratio 0, which reads as MISSED, rather than a
        // division by zero.
        double ratio = echo.DeliveriesPerSecond > 0 ? rooms.DeliveriesPerSecond / echo.DeliveriesPerSecond : 0;
        Console.WriteLine($"  median group relay: {echo.DeliveriesPerSecond:0} deliveries/s, p50 {echo.P50:0.00} ms, p99 {echo.P99:0.00} ms");
        Console.WriteLine($"  median refereed   : {rooms.DeliveriesPerSecond:0} deliveries/s, p50 {rooms.P50:0.00} ms, p99 {rooms.P99:0.00} ms, errors {rooms.Errors}, matches ended {rooms.MatchesEnded}");
        Console.WriteLine($"  refereed against the relay: deliveries {ratio:0.000}x (target >= 0.5) {(ratio >= 0.5 ? "ok" : "MISSED")}, " +
                          $"p99 {rooms.P99:0.00} ms (target < 20) {(rooms.P99 < 20 ? "ok" : "MISSED")}");
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            clients = o.Clients,
            rooms = o.Clients / RefereedRooms.RoomSize,
            movesPerRoomSecond = o.Rate,
            seconds = o.Seconds,
            deliveriesPerSecond = Math.Round(rooms.DeliveriesPerSecond),
            baselineDeliveriesPerSecond = Math.Round(echo.DeliveriesPerSecond),
            deliveriesRatio = Math.Round(ratio, 4),
            p50Ms = Math.Round(rooms.P50, 3),
            p99Ms = Math.Round(rooms.P99, 3),
            baselineP50Ms = Math.Round(echo.P50, 3),
            baselineP99Ms = Math.Round(echo.P99, 3),
            errors = rooms.Errors,
            baselineErrors = echo.Errors,
            matches = o.Matches,
            players = o.Players,
            repetitions = o.Repetitions,
            matchesRefereedPerSecondPerCore = Math.Round(refereed.MatchesPerSecond, 1),
            baselineMatchesPerSecondPerCore = Math.Round(baseline.MatchesPerSecond, 1),
            eventsRefereedPerSecondPerCore = Math.Round(refereed.EventsPerSecond),
            baselineEventsPerSecondPerCore = Math.Round(baseline.EventsPerSecond),
            microsPerEvent = Math.Round(refereed.MicrosPerEvent, 3),
            baselineMicrosPerEvent = Math.Round(baseline.MicrosPerEvent, 3),
            allocatedBytesPerMatch = Math.Round(refereed.BytesPerMatch),
            baselineAllocatedBytesPerMatch = Math.Round(baseline.BytesPerMatch),
            matchesRatio = Math.Round(refereed.MatchesPerSecond / baseline.MatchesPerSecond, 4),
        }));
        return 0;
    }

    /// <summary>
    /// Options left out keep the defaults below, and one given twice takes its last value. The
    /// ranges are checked after all arguments are read; `Run` turns the exceptions for a bad format
    /// or range into the usage text.
    /// </summary>
    private static Options Parse(string[] args)
    {
        int matches = 2000, players = 4, repetitions = 3, clients = 1000;
        double seconds = 10, rate = 0.5;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves `i` onto the value, so the loop's own step then lands on the next option: for
            // `--players 2`, `i` goes from 0 to 1 here and to 2 in the loop. When the value is
            // missing `i` has not moved, and the message names the option itself.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--matches": matches = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--players": players = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--repetitions": repetitions = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--clients": clients = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--rate": rate = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        if (matches is < 10 or > 1_000_000) throw new ArgumentException("--matches must be 10 to 1000000");
        if (players is not (2 or 4)) throw new ArgumentException("--players must be 2 or 4");
        if (repetitions is < 1 or > 9) throw new ArgumentException("--repetitions must be 1 to 9");
        // The rooms hold four players each, so a multiple of four leaves no room partly filled.
        if (clients is < 4 or > 8000 || clients % 4 != 0) throw new ArgumentException("--clients must be a multiple of 4 from 4 to 8000");
        if (seconds is < 2 or > 120) throw new ArgumentException("--seconds must be 2 to 120");
        if (rate is <= 0 or > 100) throw new ArgumentException("--rate must be above 0 and at most 100");
        return new Options(matches, players, repetitions, clients, seconds, rate);
    }

    /// <summary>
    /// One round's figures, all derived from the same elapsed time, event count and allocated
    /// bytes.
    /// </summary>
    private readonly record struct Round(double MatchesPerSecond, double EventsPerSecond, double MicrosPerEvent, double BytesPerMatch);

    /// <summary>
    /// Plays the matches back to back on the calling thread. For example, 2000 matches with 400,000
    /// events in 0.5 s give 4000 matches/s, 800,000 events/s and 1.25 µs per event.
    /// </summary>
    private static Round RunRound(Func<int, Random, int> play, int matches, int players)
    {
        var random = new Random(7);
        long events = 0;
        // This counter covers the current thread only, so both ways of playing must stay
        // synchronous for their allocations to be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int m = 0; m < matches; m++) events += play(players, random);
        double seconds = clock.Elapsed.TotalSeconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        return new Round(matches / seconds, events / seconds, seconds * 1e6 / Math.Max(1, events), (double)bytes / matches);
    }

    /// <summary>
    /// Takes the median of each figure by itself, so the result may mix values from different
    /// rounds. An odd count gives the middle value (3, 1, 2 gives 2), an even one the mean of the
    /// middle two (1, 2, 4, 9 gives 3).
    /// </summary>
    private static Round Median(List<Round> rounds)
    {
        static double Mid(IEnumerable<double> v)
        {
            var s = v.Order().ToArray();
            return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        }
        return new Round(Mid(rounds.Select(r => r.MatchesPerSecond)), Mid(rounds.Select(r => r.EventsPerSecond)),
            Mid(rounds.Select(r => r.MicrosPerEvent)), Mid(rounds.Select(r => r.BytesPerMatch)));
    }

    /// <summary>
    /// Ids and seeds are indexed by player number; a match of two uses the first two of each.
    /// </summary>
    private static readonly string[] Ids = ["player0", "player1", "player2", "player3"];
    private static readonly string[] Seeds = ["seed0", "seed1", "seed2", "seed3"];
    /// <summary>
    /// Raised before each refereed match, so every referee in the process gets a number of its own,
    /// from 1 up. The plain increment is enough because the matches are played one after another on
    /// one thread.
    /// </summary>
    private static long _incarnation;

    /// <summary>
    /// Both sides begin from this position. In a refereed match the players' copy has to start as
    /// the referee's does, or their moves would soon be refused.
    /// </summary>
    private static MatchState NewMatch(int players)
    {
        Span<int> corners = stackalloc int[players];
        for (int k = 0; k < players; k++) corners[k] = BoardGeometry.MatchCorner(k, players);
        return MatchState.Create(GameMode.Classic, corners, 0);
    }

    /// <summary>The pawn an honest player moves: the only one, or the bots' pick among several; −1 for none.</summary>
    private static int Choose(in MatchState s, int value)
    {
        // Without a legal move the −1 makes the callers play `Move.Nothing`, which still has to go
        // through the rules to bring the match forward.
        var moves = MatchRules.LegalMoves(s, value);
        if (moves.IsEmpty) return -1;
        int forced = MatchRules.ForcedPawn(s, moves);
        return forced >= 0 ? forced : BotPlayer.Choose(s, moves, value);
    }

    /// <summary>A match on the rules alone: each player's device rolls from the seeds, moves and hands over. Answers its events.</summary>
    private static int PlayOnTheRules(int players, Random random)
    {
        // The dice depend on the server seed, the players' seeds and the roll's number, so `n`
        // rises with each roll and starts again at 0 with the next match.
        var seed = FairDice.NewServerSeed();
        var seeds = Seeds.AsSpan(0, players).ToArray();
        var s = NewMatch(players);
        var events = new MatchEvents();
        int count = 0, n = 0;
        while (!s.IsOver)
        {
            // The player is noted before the move is played, since `TryPlay` may change
            // `CurrentPlayer` and the hand-over is counted for whoever rolled.
            int p = s.CurrentPlayer, value = FairDice.Roll(seed, seeds, n++);
            count++;
            int pawn = Choose(s, value);
            // The list is reused through the whole match; clearing it keeps an earlier turn's
            // hand-over from being counted again.
            events.Clear();
            MatchRules.TryPlay(ref s, pawn < 0 ? Move.Nothing(value) : new Move(value, pawn), events);
            // The count follows what a refereed player would send: a roll that moves a pawn and
            // ends the turn makes three events, a roll without a legal move that ends it makes
            // two.
            if (pawn >= 0) count++;
            if (Passed(events, p)) count++;
        }
        return count;
    }

    /// <summary>The same, every event through the server's referee, which draws the dice and writes the record at the end.</summary>
    private static int PlayRefereed(int players, Random random)
    {
        var properties = ImmutableDictionary<string, ValueData>.Empty
            .Add("pc", new ValueData((byte)RoomValueKind.Int, 500, null)).Add("rt", new ValueData((byte)RoomValueKind.Int, 0, null));
        // A fresh referee per match, so its construction and set-up belong to the measured cost.
        var referee = new MatchReferee("bench", ++_incarnation, properties, TimeProvider.System, botTimeScale: 1);
        referee.Publish(properties);
        var members = Ids.AsSpan(0, players).ToArray();
        for (int k = 0; k < players; k++) referee.SetClientSeed(Ids[k], Seeds[k]);
        // Player 0 sends one opening event, then each player one of their own, before anyone asks
        // for a roll. These are not in the event count, though their time is in the round's.
        Judge(referee, members, 0, 171, default);
        for (int k = 0; k < players; k++) Judge(referee, members, k, 179, new ValueData((byte)RoomValueKind.Int, 0, null));
        // The players' own copy of the match, kept in step with the referee by playing every roll
        // and move on it too. It decides whose turn it is and when the loop ends.
        var s = NewMatch(players);
        var events = new MatchEvents();
        int count = 0;
        while (!s.IsOver)
        {
            int p = s.CurrentPlayer;
            var asked = Judge(referee, members, p, 50, Text($"0;{p}"));
            // The request is judged first, and its `Roller` says for whom the referee draws. The
            // answer is text whose first character is the rolled digit: '4' − '0' is 4.
            var rolled = referee.Roll(asked.Roller, grantedSix: false).Text!;
            int value = rolled[0] - '0';
            count++;
            int pawn = Choose(s, value);
            events.Clear();
            MatchRules.TryPlay(ref s, pawn < 0 ? Move.Nothing(value) : new Move(value, pawn), events);
            if (pawn >= 0)
            {
                // The content is pawn, player and value: "2;1;6" is player 1 moving pawn 2 by a
                // roll of 6. Without a legal pawn no move is sent, only the hand-over if the turn
                // passed.
                Judge(referee, members, p, 51, Text($"{pawn};{p};{value}"));
                count++;
            }
            if (Passed(events, p))
            {
                Judge(referee, members, p, 172, new ValueData((byte)RoomValueKind.Int, p, null));
                count++;
            }
        }
        // A missing record means the referee does not consider the match over although the rules
        // do. Writing it is part of the timed work.
        if (referee.Record() is null) throw new InvalidOperationException("The referee did not end the match with the rules.");
        return count;
    }

    /// <summary>
    /// Sends one event as the given player, who is `player + 1` to the referee; only player 0
    /// passes true for the argument after it. The players here keep to the rules, so a refusal
    /// means the two states have parted, and it throws instead of being counted.
    /// </summary>
    private static Judgement Judge(MatchReferee referee, string[] members, int player, byte code, ValueData content)
    {
        var judgement = referee.Judge(members[player], player + 1, player == 0, members, code, content);
        if (judgement.Refusal is { } why) throw new InvalidOperationException($"The referee refused an honest {code}: {why}");
        return judgement;
    }

    /// <summary>
    /// Looks only for this player's own `TurnPassed` among the events of the last play; a player
    /// who keeps the turn has none, and so no hand-over is sent or counted.
    /// </summary>
    private static bool Passed(MatchEvents events, int player)
    {
        foreach (var e in events.AsSpan())
            if (e.Kind == MatchEventKind.TurnPassed && e.Player == player) return true;
        return false;
    }

    /// <summary>
    /// Text goes in the third slot with the number left at 0; integer values do the opposite and
    /// leave the text null.
    /// </summary>
    private static ValueData Text(string text) => new((byte)RoomValueKind.Text, 0, text);
}
