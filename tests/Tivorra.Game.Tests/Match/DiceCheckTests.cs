/*
 * Drives DiceCheck through a whole match without a server. Begin takes the room with its
 * commitment, dice events then tell the check which rolls were shown, and MatchOver makes it ask
 * for the match record until one arrives. The two nested doubles stand for the record store and
 * the room's events and are registered in the world by the constructor, before a test fetches the
 * check. Rolls, seeds and commitment all derive from the one static seed, so an unaltered record
 * is consistent.
 */
using Tivorra.Engine;
using Tivorra.Game.Board;
using Tivorra.Game.Match;
using Tivorra.Game.Online;
using Tivorra.Game.Services;
using Tivorra.Game.State;
using Tivorra.Rules.Fairness;

namespace Tivorra.Game.Tests.Match;

/// <summary>The end-of-match check recomputes a refereed match's rolls from its record, on the world's virtual clock.</summary>
public sealed class DiceCheckTests : IDisposable
{
    private static readonly byte[] Seed = Enumerable.Range(1, FairDice.ServerSeedBytes).Select(i => (byte)i).ToArray();
    private static readonly string[] Seeds = ["aa11", "bb22"];
    private static readonly string Commitment = FairDice.Commitment(Seed);

    private readonly MatchWorld _w = new();
    private readonly Records _records = new();
    private readonly Events _events = new();

    public DiceCheckTests()
    {
        _w.World.Set<IMatchRecords>(_records);
        _w.World.Set<IRoomEvents>(_events);
    }

    public void Dispose() => _w.Dispose();

    private sealed class Records : IMatchRecords
    {
        public MatchDiceRecord? Record;
        public int Asked;
        public void GetMatchDice(string matchId, Action<MatchDiceRecord> onSuccess, Action<BackendError> onError)
        {
            // Counts the question before answering it, so refused ones count too. While Record is
            // null the answer is an error, which is how a match that has not ended looks to the
            // check.
            Asked++;
            if (Record is { } r) onSuccess(r);
            else onError(new BackendError("NotFound", "No ended match has this id.", false));
        }
    }

    private sealed class Events : IRoomEvents
    {
        /// <summary>
        /// A plain delegate behind the event's accessors, because an event itself can be raised
        /// only from inside its own type and the tests raise it from outside.
        /// </summary>
        public Action<byte, object?, int>? Received;
        public void RaiseEvent(byte code, object? content) { }
        public event Action<byte, object?, int>? EventReceived { add => Received += value; remove => Received -= value; }
    }

    private static Room RefereedRoom(string commitment) => new("room", 2, false, false,
        new Dictionary<string, object> { [RoomProperties.DiceCommitment] = commitment, [RoomProperties.MatchId] = "room#1" },
        Array.Empty<string>(), Array.Empty<RoomPlayer>(), 1);

    /// <summary>
    /// Roll n belongs to player n % 2, so the two players alternate, and its value is drawn from
    /// the seeds and n.
    /// </summary>
    private static MatchDiceRoll[] HonestRolls(int count) =>
        Enumerable.Range(0, count).Select(n => new MatchDiceRoll(n, n % 2, FairDice.Roll(Seed, Seeds, n))).ToArray();

    private static MatchDiceRecord RecordOf(MatchDiceRoll[] rolls, string? seedHex = null) =>
        new("room#1", Commitment, seedHex ?? Convert.ToHexString(Seed), Seeds, rolls);

    /// <summary>
    /// Plays the given rolls to the check as events and returns its verdict. The record is in place
    /// before MatchOver, so the first question already gets it; the wait is bounded at 30 virtual
    /// seconds.
    /// </summary>
    private DiceVerdict Run(MatchDiceRoll[] shown, MatchDiceRecord? record, string commitment = "")
    {
        var check = DiceCheck.For(_w.World);
        check.Begin(RefereedRoom(commitment == "" ? Commitment : commitment));
        foreach (var r in shown) _events.Received?.Invoke((byte)EnumGame.DiceRoll, $"{r.Value};{r.Player}", 1);
        _records.Record = record;
        check.MatchOver();
        _w.Host.RunUntil(() => check.Verdict != DiceVerdict.Checking, maxSeconds: 30);
        return check.Verdict;
    }

    [Fact]
    public void An_honest_match_is_verified_and_a_match_still_running_is_asked_for_again_until_it_has_ended()
    {
        // The extra roll has number -1, outside the numbered rolls that the seeds give, and must
        // not spoil the verdict.
        MatchDiceRoll[] rolls = [new MatchDiceRoll(-1, 0, 6), .. HonestRolls(30)]; // a six won with the video first
        var check = DiceCheck.For(_w.World);
        check.Begin(RefereedRoom(Commitment));
        foreach (var r in rolls) _events.Received?.Invoke((byte)EnumGame.DiceRoll, $"{r.Value};{r.Player}", 1);
        check.MatchOver();
        _w.Host.RunFor(DiceCheck.AskEverySeconds * 2.5);
        Assert.Equal(DiceVerdict.Checking, check.Verdict);
        // Questions go out at once and after one and two intervals, which makes three within 2.5
        // intervals.
        Assert.Equal(3, _records.Asked);

        _records.Record = RecordOf(rolls);
        _w.Host.RunUntil(() => check.Verdict != DiceVerdict.Checking, maxSeconds: 30);
        Assert.Equal(DiceVerdict.Verified, check.Verdict);
    }

    public static TheoryData<string> Faults => new() { "a changed roll", "another seed", "another commitment", "shown other than recorded" };

    [Theory, MemberData(nameof(Faults))]
    public void A_record_that_does_not_follow_from_its_seeds_or_from_what_was_shown_fails(string fault)
    {
        var rolls = HonestRolls(20);
        // Keeps the honest array. When a case below assigns a new array to rolls, shown still
        // refers to the old one, so record and display can differ.
        var shown = rolls;
        string? seed = null, commitment = "";
        switch (fault)
        {
            // The formula r.Value % 6 + 1 always gives another valid face: 3 becomes 4 and 6
            // becomes 1.
            case "a changed roll": rolls = rolls.Select((r, i) => i == 7 ? r with { Value = r.Value % 6 + 1 } : r).ToArray(); break;
            // Only the revealed seed changes; the record keeps the commitment of the old one.
            case "another seed": seed = Convert.ToHexString(FairDice.NewServerSeed()); break;
            // Here the record is sound in itself, but the room announced a different commitment
            // when the match began.
            case "another commitment": commitment = FairDice.Commitment(FairDice.NewServerSeed()); break;
            case "shown other than recorded": shown = rolls.Select((r, i) => i == 3 ? r with { Value = r.Value % 6 + 1 } : r).ToArray(); break;
        }
        Assert.Equal(DiceVerdict.Failed, Run(shown, RecordOf(rolls, seed), commitment));
    }

    [Fact]
    public void A_room_whose_dice_the_server_does_not_draw_is_not_checked()
    {
        var check = DiceCheck.For(_w.World);
        check.Begin(new Room("room", 2, false, false, new Dictionary<string, object>(), Array.Empty<string>(), Array.Empty<RoomPlayer>(), 1));
        check.MatchOver();
        _w.Host.RunFor(5);
        // The room has no commitment among its properties, so the verdict is settled without a
        // single question to the record store.
        Assert.Equal(DiceVerdict.NotRefereed, check.Verdict);
        Assert.Equal(0, _records.Asked);
    }
}
