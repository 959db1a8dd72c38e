using Tivorra.Engine;
using Tivorra.Game.Services;

namespace Tivorra.Game.Online;

/// <summary>
/// How the way back to a held seat asks again, after a dropped connection as after a restart: a refused rejoin is
/// asked again after a pause growing from half a second to <see cref="MaxDelay"/>, while the seat's time lasts. A
/// server that answers "no seat" for a seat it named to this connection is final: that seat's time ran out or another
/// device took it. Any other refusal is passing: the room does not answer yet (the server that held it was lost a
/// moment ago and the cluster has not yet brought the room back on another), or the old connection still sits on the seat.
/// </summary>
public static class RejoinRetry
{
    /// <summary>The room service's code of a rejoin that found no seat held.</summary>
    public const string NoHeldSeat = "NoHeldSeat";
    /// <summary>The longest pause between two tries.</summary>
    public static readonly TimeSpan MaxDelay = TimeSpan.FromSeconds(8);

    /// <summary>The pacing of the tries.</summary>
    public static RetryBackoff Backoff(World world) => new(world, RetryBackoff.DefaultInitialDelay, MaxDelay);

    /// <summary>
    /// True when <paramref name="error"/> ends the way back. <paramref name="seatNamed"/>: the server named the held
    /// seat to this very connection (at sign-in), so "no seat" means it is gone; after a drop the server may still
    /// count the old connection in the room and answer "no seat" until it notices that connection is gone.
    /// </summary>
    public static bool IsFinal(RoomError error, bool seatNamed) => seatNamed && error.Code == NoHeldSeat;
}
