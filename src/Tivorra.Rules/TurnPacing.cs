namespace Tivorra.Rules;

/// <summary>
/// How long a turn takes to show at normal speed: the dice's roll, a pawn's hop from square to square, its walk out
/// of the yard, and the pause between a turn's last move and the hand-over. The boards animate by these times, and
/// the server paces the bots' turns by them (with the bots' own pauses from their lists), so that every device has
/// shown a bot's roll or move before the next one comes and the next player's clock starts only once it has.
/// </summary>
public static class TurnPacing
{
    /// <summary>The dice's rolling animation.</summary>
    public const float RollSeconds = 0.6f;
    /// <summary>One hop of a walking pawn (the hops follow each other without a gap).</summary>
    public const float HopSeconds = 0.13f;
    /// <summary>A pawn's walk from its yard onto its start square (and back, when it is captured).</summary>
    public const float EnterSeconds = 0.25f;
    /// <summary>From the end of a turn's last move, or a roll that moves nothing, to the hand-over.</summary>
    public const float HandOverSeconds = 1.0f;

    /// <summary>How long the move whose events are <paramref name="played"/> walks: out of the yard, or hop by hop.</summary>
    public static float WalkSeconds(ReadOnlySpan<MatchEvent> played)
    {
        int hops = 0;
        foreach (var e in played)
        {
            if (e.Kind == MatchEventKind.Entered) return EnterSeconds;
            if (e.Kind == MatchEventKind.Stepped) hops++;
        }
        return hops * HopSeconds;
    }
}
