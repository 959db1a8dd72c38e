using System.Globalization;
using Tivorra.Engine;

namespace Tivorra.Game.State;

/// <summary>The names the game makes up: a new guest's and a bot's, "Guest" and a six-digit number.</summary>
public static class GuestNames
{
    public const string Prefix = "Guest";

    /// <summary>"Guest" and a number drawn from 100000 to 999998.</summary>
    public static string Draw(IRandomSource random) => Prefix + random.Range(100000, 999999).ToString(CultureInfo.InvariantCulture);
}
