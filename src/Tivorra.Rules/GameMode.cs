namespace Tivorra.Rules;

/// <summary>The rule variant of a match. The numbers are the ones stored and sent for a table.</summary>
public enum GameMode : byte
{
    /// <summary>No joints, no home lock; a player finishes with four pawns home.</summary>
    Classic = 0,
    /// <summary>Joints and the home lock; a player finishes with four pawns home.</summary>
    Master = 1,
    /// <summary>The home lock; a player finishes with the first pawn home.</summary>
    Quick = 2,
}

/// <summary>What each variant switches on.</summary>
public static class GameModes
{
    /// <summary>Two pawns of one owner on an unprotected square join (Master).</summary>
    public static bool HasJoints(this GameMode mode) => mode == GameMode.Master;

    /// <summary>A player must capture once before any of its pawns may enter the home stretch (Master and Quick).</summary>
    public static bool HasHomeLock(this GameMode mode) => mode != GameMode.Classic;

    /// <summary>Pawns home that finish a player: one in Quick, all four otherwise.</summary>
    public static int FinishingPawns(this GameMode mode) => mode == GameMode.Quick ? 1 : 4;
}
