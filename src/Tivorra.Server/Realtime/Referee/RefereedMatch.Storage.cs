using Tivorra.Rules;

namespace Tivorra.Server.Realtime.Referee;

/// <summary>The rules' side of a refereed match as its room stores it: the rules' state (<see cref="MatchStateText"/>),
/// the roll in hand, who is to hand the turn over (−1: nobody), the bots' position in their lists, and the step of a
/// bot's turn under way with the roll and pawn it moves.</summary>
internal sealed record StoredRules(string State, int RollInHand, int HandOverBy, int BotCounter, BotStep BotStep = BotStep.None,
    int BotValue = 0, int BotPawn = -1);

internal sealed partial class RefereedMatch
{
    public StoredRules Store() => new(MatchStateText.Write(_state), _rollInHand, _handOverBy, _bots.Counter, _botStep, _botValue, _botPawn);

    /// <summary>The match as it was stored, the bots playing on from the same place in <paramref name="lists"/>.</summary>
    public RefereedMatch(StoredRules stored, BotLists lists)
    {
        _state = MatchStateText.Parse(stored.State);
        _rollInHand = stored.RollInHand;
        _handOverBy = stored.HandOverBy;
        (_botStep, _botValue, _botPawn) = (stored.BotStep, stored.BotValue, stored.BotPawn);
        _bots = new BotPlayer(lists);
        while (_bots.Counter < stored.BotCounter) _bots.NextPause();
    }
}
