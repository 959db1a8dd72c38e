using System.Runtime.InteropServices;
using Tivorra.Rules;

namespace Tivorra.Server.Realtime.Referee;

/// <summary>The rules' side of a refereed match as its room stores it: the rules' state, the roll in hand, who is to
/// hand the turn over (−1: nobody) and the bots' position in their lists.</summary>
internal sealed record StoredRules(byte[] State, int RollInHand, int HandOverBy, int BotCounter);

internal sealed partial class RefereedMatch
{
    public StoredRules Store() => new(StateBytes(_state), _rollInHand, _handOverBy, _bots.Counter);

    /// <summary>The match as it was stored, the bots playing on from the same place in <paramref name="lists"/>.</summary>
    public RefereedMatch(StoredRules stored, BotLists lists)
    {
        _state = StateOf(stored.State);
        _rollInHand = stored.RollInHand;
        _handOverBy = stored.HandOverBy;
        _bots = new BotPlayer(lists);
        while (_bots.Counter < stored.BotCounter) _bots.NextPause();
    }

    // The state is a plain value without references: its bytes are the state (the same build on every server).
    private static byte[] StateBytes(MatchState state) => MemoryMarshal.AsBytes(new ReadOnlySpan<MatchState>(in state)).ToArray();

    private static MatchState StateOf(byte[] bytes) => bytes.Length == System.Runtime.CompilerServices.Unsafe.SizeOf<MatchState>()
        ? MemoryMarshal.Read<MatchState>(bytes)
        : throw new FormatException("The stored match state does not have the size of a match state.");
}
