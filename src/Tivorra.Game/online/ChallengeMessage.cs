using System.Globalization;
using Tivorra.Game.Online;
using Tivorra.Game.State;

namespace Tivorra.Game.Online;

/// <summary>
/// A challenge: the private message that invites a friend into the sender's private room, fields joined by ";":
/// "INVITE_TO_PLAY_PRIVATE", the challenger's name, the stake in decimal and the room's code.
/// </summary>
public sealed record ChallengeMessage(string Name, int Stake, string RoomCode)
{
    public const string Marker = "INVITE_TO_PLAY_PRIVATE";
    public const int Fields = 4;

    /// <summary>The text sent: the marker, the challenger's name and <paramref name="message"/> ("stake;room code").</summary>
    public static string Text(string name, string message) => Marker + ";" + name + ";" + message;

    /// <summary>Whether a private message is meant as a challenge at all (it holds the marker).</summary>
    public static bool IsChallenge(string? text) => text is not null && text.Contains(Marker, StringComparison.Ordinal);

    /// <summary>
    /// Reads a challenge. A text that is no challenge, has fewer than four fields, does not start with the marker,
    /// has an empty name, a stake that is not one of the table stakes or a room code that is not eight digits is
    /// refused, with the reason. The stake and the code are the last two fields, so a name may hold ";".
    /// </summary>
    public static ChallengeMessage? Read(string? text, out string refusal)
    {
        refusal = "";
        if (!IsChallenge(text)) { refusal = "not a challenge"; return null; }
        var fields = text!.Split(';');
        if (fields.Length < Fields) { refusal = "fewer than " + Fields + " fields"; return null; }
        if (fields[0] != Marker) { refusal = "it does not start with " + Marker; return null; }
        var name = string.Join(";", fields[1..^2]);
        if (name.Length == 0) { refusal = "no challenger name"; return null; }
        if (!int.TryParse(fields[^2], NumberStyles.None, CultureInfo.InvariantCulture, out var stake)) { refusal = "the stake is not a number"; return null; }
        if (!StaticStrings.bidValues.Contains(stake)) { refusal = "the stake " + stake.ToString(CultureInfo.InvariantCulture) + " is not a table stake"; return null; }
        if (!RoomProperties.IsPrivateCode(fields[^1])) { refusal = "the room code is not " + RoomProperties.PrivateCodeLength + " digits"; return null; }
        return new ChallengeMessage(name, stake, fields[^1]);
    }

    /// <summary>What the friends list passes to the challenge: the stake and the room's code joined by ";".</summary>
    public static string Offer(int stake, string? roomCode) => stake.ToString(CultureInfo.InvariantCulture) + ";" + roomCode;

    public string StakeText => Stake.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The presence pairs of the shared state: one (friend id, presence as decimal text) per friend that reported.</summary>
public static class FriendStatuses
{
    /// <summary>Replaces the value of <paramref name="userId"/>'s pair, or appends a pair when it has none.</summary>
    public static void Record(List<string[]> pairs, string userId, int status)
    {
        var text = status.ToString(CultureInfo.InvariantCulture);
        foreach (var pair in pairs)
        {
            if (pair.Length < 2 || pair[0] != userId) continue;
            pair[1] = text;
            return;
        }
        pairs.Add([userId, text]);
    }
}
