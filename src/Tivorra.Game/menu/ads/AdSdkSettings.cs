using System.Text.RegularExpressions;

namespace Tivorra.Game.Menu.Ads;

/// <summary>
/// The ad SDK's build setting: its application key, eight hexadecimal characters given by the ad network's
/// operator. No key ships with the game; without one the local adverts still run.
/// </summary>
public sealed record AdSdkSettings
{
    /// <summary>The environment variable a build or an operator may set the key in.</summary>
    public const string EnvironmentVariable = "TIVORRA_AD_APP_KEY";

    private static readonly Regex KeyForm = new("^[0-9A-Fa-f]{8}$", RegexOptions.CultureInvariant);

    /// <summary>The application key passed to the SDK's initialisation; empty when none is configured.</summary>
    public string AppKey { get; init; } = "";

    /// <summary>Throws when a key is given that does not have the eight-hex-character form.</summary>
    public void Validate()
    {
        if (AppKey is null) throw new ArgumentException("The ad application key may be empty but not missing.");
        if (AppKey.Length > 0 && !KeyForm.IsMatch(AppKey))
            throw new ArgumentException("The ad application key must be 8 hexadecimal characters.");
    }

    /// <summary>The settings from <see cref="EnvironmentVariable"/> (empty key when it is not set).</summary>
    public static AdSdkSettings FromEnvironment()
    {
        var settings = new AdSdkSettings { AppKey = Environment.GetEnvironmentVariable(EnvironmentVariable)?.Trim() ?? "" };
        settings.Validate();
        return settings;
    }
}
