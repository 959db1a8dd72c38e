namespace Tivorra.Game.Menu.Social;

/// <summary>How names and statuses read in the friends and leaderboard rows.</summary>
public static class FriendRowText
{
    public const int MaxShownName = 13;
    public const string Offline = "Offline", Online = "Online";
    public const int OfflineCode = 0, OnlineCode = 2;

    /// <summary>A name longer than 13 characters shows its first 12 followed by "...".</summary>
    public static string Shorten(string? name)
    {
        name ??= "";
        return name.Length > MaxShownName ? name[..12] + "..." : name;
    }

    /// <summary>Whether a row named <paramref name="name"/> passes the filter (case-insensitive; rows without a name never do).</summary>
    public static bool PassesFilter(string? name, string? filter) =>
        !string.IsNullOrEmpty(name) && name.ToLowerInvariant().Contains((filter ?? "").ToLowerInvariant());

    /// <summary>The win rate: wins ÷ games × 100 to the nearest integer (halves to even) and "%", or "0%" when either is 0.</summary>
    public static string WinRate(int wins, int games)
    {
        if (games <= 0 || wins <= 0) return "0%";
        return ((int)Math.Round(wins * 100.0 / games, MidpointRounding.ToEven)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }
}
