using System.Globalization;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Online;

/// <summary>The custom properties of the game's rooms and how their values are written.</summary>
public static class RoomProperties
{
    /// <summary>Public rooms: the matchmaking key, the only property listed in the lobby.</summary>
    public const string MatchKey = "m";
    /// <summary>Public rooms: the bots' dice values and pauses.</summary>
    public const string BotMoves = "bt";
    /// <summary>Public rooms: index of the participant who moves first.</summary>
    public const string FirstPlayer = "fp";
    /// <summary>Private rooms: the stake.</summary>
    public const string PrivateCoins = "pc";
    /// <summary>Private rooms: the game mode (<see cref="MyGameMode"/> value).</summary>
    public const string RoomType = "rt";

    /// <summary>Refereed rooms, set by the server: the commitment to the seed of the match's dice.</summary>
    public const string DiceCommitment = "dc";
    /// <summary>Refereed rooms, set by the server: the id of the match's record.</summary>
    public const string MatchId = "mi";

    /// <summary>Refereed rooms, set by the server: the seconds a dropped player's seat is held for it.</summary>
    public const string GracePeriod = "rg";

    /// <summary>How long the room's server holds a dropped player's seat.</summary>
    public static float GraceSeconds(Room? room)
        => room?.CustomProperties.GetValueOrDefault(GracePeriod) is int seconds && seconds >= 0 ? seconds : MatchRejoin.DefaultGraceSeconds;

    /// <summary>The server draws the dice of this room's match (it published a commitment to their seed).</summary>
    public static bool ServerRollsDice(Room? room) => room?.CustomProperties.ContainsKey(DiceCommitment) == true;

    /// <summary>Seats of a private room.</summary>
    public const int PrivateRoomSeats = 4;
    /// <summary>Digits of a private room's name (its code).</summary>
    public const int PrivateCodeLength = 8;
    /// <summary>The actor number the room service gives a room's creator.</summary>
    public const int CreatorActor = 1;
    /// <summary>The sender of the events a refereed room's server raises itself (for a bot, or a seat it holds): no
    /// player has it.</summary>
    public const int ServerActor = 0;

    /// <summary>The matchmaking key: mode name, type name and stake with nothing between, e.g. ClassicTwoPlayer2000.</summary>
    public static string MatchmakingKey(MyGameMode mode, MyGameType type, int stake)
        => mode.ToString() + type.ToString() + stake.ToString(CultureInfo.InvariantCulture);

    /// <summary>The name of a table's first room: the room two players searching at the same moment both try to make.</summary>
    public static string MeetingName(string matchmakingKey) => matchmakingKey + "-meet";

    /// <summary>True for a private room's code: exactly eight decimal digits.</summary>
    public static bool IsPrivateCode(string? code)
        => code is { Length: PrivateCodeLength } && code.All(c => c is >= '0' and <= '9');
}

/// <summary>The ids, names and pictures of the bots that fill empty seats.</summary>
public static class BotSeats
{
    /// <summary>What every bot's id contains; the other parts recognise bots by it.</summary>
    public const string IdMarker = "_BOT";

    /// <summary>The id of bot number <paramref name="number"/>.</summary>
    public static string Id(int number) => IdMarker + number.ToString(CultureInfo.InvariantCulture);

    public static bool IsBot(string? id) => id is not null && id.Contains(IdMarker, StringComparison.Ordinal);
}
