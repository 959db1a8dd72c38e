namespace Tivorra.Rules;

/// <summary>
/// The prizes of a match: together they are the stake times the seated participants (bots included), paid to the
/// first and second places.
/// </summary>
public static class Prizes
{
    /// <summary>First- and second-place prizes for <paramref name="participants"/> seated and the stake <paramref name="stake"/>.</summary>
    public static (int First, int Second) For(int participants, int stake) => participants switch
    {
        2 => (Times(2, stake), 0),
        3 => (Times(2, stake), stake),
        4 => (Times(3, stake), stake),
        _ => (stake, 0),
    };

    /// <summary>The prize of a place (1 first, 2 second); nothing for the others.</summary>
    public static int ForPlace(int place, int first, int second) => place switch { 1 => first, 2 => second, _ => 0 };

    // Coins are 32-bit: a prize never wraps round to a negative amount.
    private static int Times(int n, int stake) => (int)Math.Clamp((long)n * stake, int.MinValue, int.MaxValue);
}
