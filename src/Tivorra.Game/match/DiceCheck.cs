using System.Collections;
using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Board;
using Tivorra.Game.Online;
using Tivorra.Game.Services;
using Tivorra.Game.State;
using Tivorra.Rules.Fairness;

namespace Tivorra.Game.Match;

/// <summary>Where the check of a match's dice stands.</summary>
public enum DiceVerdict
{
    /// <summary>The server does not draw this match's dice: nothing to check.</summary>
    NotRefereed,
    /// <summary>Waiting for the match to end on the server, or for its record.</summary>
    Checking,
    /// <summary>Every roll of the record follows from the seeds, and the seed is the one committed to at the start.</summary>
    Verified,
    /// <summary>The record contradicts its seeds or the commitment this device saw.</summary>
    Failed,
    /// <summary>The record could not be read.</summary>
    Unchecked,
}

/// <summary>
/// Recomputes every roll of a refereed match once it is over: it takes the room's commitment and match id when the
/// match screen opens, notes every roll the server sends while the match runs, and once the match is over for this
/// device reads the record (the server reveals the seed only when the match has ended for everyone, so it asks again
/// while others still play). The rolls must follow from the seeds, and each player's rolls this device was shown must
/// be the record's, in order. It lives across scenes, so a player who leaves for the menu still gets the answer; the
/// end-of-match window shows it (<see cref="DiceNote"/>).
/// </summary>
public sealed class DiceCheck : Behaviour
{
    public const string ObjectName = "DiceCheck";
    public const string VerifiedText = "Dice verified";
    /// <summary>Seconds between two asks for the record, and the longest the check keeps asking.</summary>
    public const float AskEverySeconds = 3f, GiveUpAfterSeconds = 900f;

    private string? _commitment;
    private bool _joinedLate;
    private Coroutine? _asking;
    private IRoomEvents? _events;
    private readonly Dictionary<int, List<int>> _seen = new(); // player index → the values shown, in order

    public string? MatchId { get; private set; }
    public DiceVerdict Verdict { get; private set; } = DiceVerdict.NotRefereed;
    /// <summary>Why the check failed or could not be made.</summary>
    public string? Problem { get; private set; }

    /// <summary>The world's check, made on first use.</summary>
    public static DiceCheck For(World world)
    {
        using var _ = world.Enter();
        return world.Scenes.PersistentRoot.Child(ObjectName)?.GetComponent<DiceCheck>()
               ?? world.Scenes.PersistentRoot.CreateChild(ObjectName).AddComponent<DiceCheck>();
    }

    /// <summary>A match starts in <paramref name="room"/>: its dice are checked once it is over, if the server draws
    /// them. A player back on its held seat (<paramref name="joinedLate"/>) was shown the rolls from then on only.</summary>
    public void Begin(Room? room, bool joinedLate = false)
    {
        _joinedLate = joinedLate;
        _asking?.Stop();
        _asking = null;
        Problem = null;
        _seen.Clear();
        Listen(World.TryGet<IRoomEvents>());
        _commitment = room?.CustomProperties.GetValueOrDefault(RoomProperties.DiceCommitment) as string;
        MatchId = room?.CustomProperties.GetValueOrDefault(RoomProperties.MatchId) as string;
        Verdict = RoomProperties.ServerRollsDice(room) && _commitment is not null && MatchId is not null ? DiceVerdict.Checking : DiceVerdict.NotRefereed;
    }

    private void Listen(IRoomEvents? events)
    {
        if (_events is not null) _events.EventReceived -= OnEvent;
        _events = events;
        if (_events is not null) _events.EventReceived += OnEvent;
    }

    protected override void OnDestroy()
    {
        Listen(null);
        base.OnDestroy();
    }

    private void OnEvent(byte code, object? content, int sender)
    {
        Span<int> f = stackalloc int[2];
        // The bots' rolls, which the server sends itself, come from their lists, not from the seeds.
        if (Verdict != DiceVerdict.Checking || _asking is not null || code != (byte)EnumGame.DiceRoll || sender == RoomProperties.ServerActor
            || !BoardMessages.TryParse(content, f)) return;
        if (!_seen.TryGetValue(f[1], out var values)) _seen[f[1]] = values = new List<int>();
        values.Add(f[0]);
    }

    /// <summary>The match is over for this device: the check asks for the record until it has it.</summary>
    public void MatchOver()
    {
        if (Verdict == DiceVerdict.Checking && _asking is null) _asking = StartCoroutine(Ask());
    }

    private IEnumerator Ask()
    {
        var records = World.TryGet<IMatchRecords>();
        double since = World.Time.Now;
        while (records is not null)
        {
            MatchDiceRecord? record = null;
            BackendError? error = null;
            bool answered = false;
            records.GetMatchDice(MatchId!, r => { record = r; answered = true; }, e => { error = e; answered = true; });
            while (!answered) yield return null;
            if (record is not null)
            {
                Judge(record);
                yield break;
            }
            bool waiting = error!.Code == "NotFound" || error.Transient;
            if (!waiting || World.Time.Now - since > GiveUpAfterSeconds) break;
            yield return new WaitForSeconds(AskEverySeconds);
        }
        Finish(DiceVerdict.Unchecked, records is null ? "no server to ask" : "the match's record could not be read");
    }

    private void Judge(MatchDiceRecord record)
    {
        if (!string.Equals(record.Commitment, _commitment, StringComparison.OrdinalIgnoreCase))
        {
            Finish(DiceVerdict.Failed, "the record's seed is not the one announced at the start");
            return;
        }
        foreach (var (player, shown) in _seen)
        {
            var recorded = record.Rolls.Where(r => r.Player == player).Select(r => r.Value).ToList();
            if (!(_joinedLate ? HasRun(recorded, shown) : recorded.Take(shown.Count).SequenceEqual(shown)))
            {
                Finish(DiceVerdict.Failed, $"the rolls shown for player {player} are not the ones recorded");
                return;
            }
        }
        var check = FairDice.Verify(record.ServerSeed, record.Commitment, record.ClientSeeds, record.Rolls.Select(r => (r.N, r.Value)));
        if (check.Verified) Finish(DiceVerdict.Verified, null);
        else Finish(DiceVerdict.Failed, check.Problem);
    }

    /// <summary>True when <paramref name="shown"/> stands in <paramref name="recorded"/> as one unbroken run.</summary>
    private static bool HasRun(List<int> recorded, List<int> shown)
    {
        for (int start = 0; start + shown.Count <= recorded.Count; start++)
            if (recorded.Skip(start).Take(shown.Count).SequenceEqual(shown)) return true;
        return false;
    }

    private void Finish(DiceVerdict verdict, string? problem)
    {
        Verdict = verdict;
        Problem = problem;
        World.Log.Write(verdict == DiceVerdict.Verified
            ? $"Dice of match {MatchId} verified"
            : $"Dice of match {MatchId} {(verdict == DiceVerdict.Failed ? "failed the check" : "not checked")}: {problem}");
    }
}

/// <summary>The end-of-match window's line about the dice (<see cref="Text"/>): shown only for a match whose dice the server drew.</summary>
public sealed class DiceNote : Behaviour
{
    public const string FailedText = "Warning: the dice do not check out";
    public const string UncheckedText = "The dice could not be checked";
    public const string CheckingText = "Checking the dice…";

    public Label? Text;

    public override void Update()
    {
        if (Text is not { } label) return;
        var verdict = DiceCheck.For(World).Verdict;
        label.GameObject.SetActive(verdict != DiceVerdict.NotRefereed);
        (label.Text, label.Color) = verdict switch
        {
            DiceVerdict.Verified => (DiceCheck.VerifiedText, Palette.Success),
            DiceVerdict.Failed => (FailedText, Palette.Danger),
            DiceVerdict.Unchecked => (UncheckedText, Palette.TextDim),
            _ => (CheckingText, Palette.TextDim),
        };
    }
}
