using Tivorra.Game.State;

namespace Tivorra.Game.Menu;

/// <summary>What is shared to invite friends into a private room.</summary>
public static class PrivateRoomShare
{
    /// <summary>The share sheet's title.</summary>
    public const string Title = "Share via";

    /// <summary>The code line, a blank line, and where to get the game.</summary>
    public static string Text(string roomCode)
        => StaticStrings.SharePrivateLinkMessage + " " + roomCode + "\n\n" + StaticStrings.SharePrivateLinkMessage2 + " " + StorePage.Address;

    /// <summary>True for a room code as private rooms are named: eight decimal digits.</summary>
    public static bool IsRoomCode(string? text) => text is { Length: 8 } && text.All(char.IsAsciiDigit);
}
