using System.Globalization;
using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Board;

/// <summary>
/// The contents of the board's room events: decimal integers joined by ";" with nothing before the first or
/// after the last field. DiceRoll is "value;player", PawnMove "pawn;player;steps", PawnRemove "player;pawn".
/// </summary>
public static class BoardMessages
{
    public static string DiceRoll(int value, int player) => Join(value, player);
    public static string PawnMove(int pawn, int player, int steps) => Join(pawn, player, steps);
    public static string PawnRemove(int player, int pawn) => Join(player, pawn);

    /// <summary>Reads exactly <paramref name="fields"/>.Length decimal integers; false for anything else.</summary>
    public static bool TryParse(object? content, Span<int> fields)
    {
        if (content is not string text) return false;
        int field = 0, start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != ';') continue;
            if (field >= fields.Length) return false;
            if (!int.TryParse(text.AsSpan(start, i - start), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out fields[field])) return false;
            field++;
            start = i + 1;
        }
        return field == fields.Length;
    }

    /// <summary>Raises a board event through the world's room events; nothing when the world has none.</summary>
    internal static void Raise(World world, EnumGame code, string content) => world.TryGet<IRoomEvents>()?.RaiseEvent((byte)code, content);

    private static string Join(int a, int b) => string.Create(CultureInfo.InvariantCulture, $"{a};{b}");
    private static string Join(int a, int b, int c) => string.Create(CultureInfo.InvariantCulture, $"{a};{b};{c}");
}
