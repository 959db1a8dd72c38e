namespace Tivorra.Protocol.Realtime;

/// <summary>What a <see cref="RoomValue"/> holds.</summary>
public enum RoomValueKind
{
    None = 0,
    Int = 1,
    Text = 2,
}

/// <summary>
/// One value of a room: a custom property or the content of a raised event. It is nothing, a 32-bit
/// integer or a text, and keeps that type on the wire (an integer never arrives as a text).
/// </summary>
public readonly record struct RoomValue(RoomValueKind Kind, int Int = 0, string? Text = null)
{
    public static RoomValue None => default;
    public static RoomValue Of(int value) => new(RoomValueKind.Int, value);
    public static RoomValue Of(string value) => new(RoomValueKind.Text, 0, value ?? throw new ArgumentNullException(nameof(value)));

    /// <summary>Wraps null, an int or a string; anything else has no room value.</summary>
    public static bool TryFrom(object? value, out RoomValue result)
    {
        result = value switch
        {
            null => None,
            int i => Of(i),
            string s => Of(s),
            _ => default,
        };
        return value is null or int or string;
    }

    /// <summary>Null, a boxed int or a string.</summary>
    public object? ToObject() => Kind switch
    {
        RoomValueKind.Int => Int,
        RoomValueKind.Text => Text,
        _ => null,
    };

    /// <summary>True when the kind is known and a text value carries a text.</summary>
    public bool IsWellFormed => Kind switch
    {
        RoomValueKind.None => true,
        RoomValueKind.Int => true,
        RoomValueKind.Text => Text is not null,
        _ => false,
    };

    public override string ToString() => Kind switch
    {
        RoomValueKind.Int => Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        RoomValueKind.Text => Text ?? "",
        _ => "(none)",
    };
}
