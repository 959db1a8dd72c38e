namespace Tivorra.Game.State;

/// <summary>The table: two players, four players or a private room.</summary>
public enum MyGameType
{
    TwoPlayer = 0,
    FourPlayer = 1,
    Private = 2,
}

/// <summary>The rule variant of the board.</summary>
public enum MyGameMode
{
    Classic = 0,
    Master = 1,
    Quick = 2,
}

/// <summary>Room event codes of the match flow.</summary>
public enum EnumPhoton : byte
{
    BeginPrivateGame = 171,
    NextPlayerTurn = 172,
    StartWithBots = 173,
    StartGame = 174,
    SendChatMessage = 175,
    SendChatEmojiMessage = 176,
    AddFriend = 177,
    FinishedGame = 178,
    ReadyToPlay = 179,
}

/// <summary>Room event codes of the board.</summary>
public enum EnumGame : byte
{
    DiceRoll = 50,
    PawnMove = 51,
    PawnRemove = 52,
}
