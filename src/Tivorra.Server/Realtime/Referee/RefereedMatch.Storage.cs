using Tivorra.Rules;

namespace Tivorra.Server.Realtime.Referee;

/// <summary>The rules' side of a refereed match as its room stores it: the rules' state (<see cref="MatchStateText"/>),
/// the roll in hand, who is to hand the turn over (−1: nobody) and the bots' position in their lists.</summary>
internal sealed record StoredRules(string State, int RollInHand, int HandOverBy, int BotCounter);

internal sealed partial class RefereedMatch
{
    public StoredRules Store() => new(MatchStateText.Write(_state), _rollInHand, _handOverBy, _bots.Counter);

    /// <summary>The match as it was stored, the bots playing on from the same place in <paramref name="lists"/>.</summary>
    public RefereedMatch(StoredRules stored, BotLists lists)
    {
        _state = MatchStateText.Parse(stored.State);
        _rollInHand = stored.RollInHand;
        _handOverBy = stored.HandOverBy;
        _bots = new BotPlayer(lists);
        while (_bots.Counter < stored.BotCounter) _bots.NextPause();
    }
}
