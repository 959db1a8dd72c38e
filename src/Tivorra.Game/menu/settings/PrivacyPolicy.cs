using Tivorra.Engine;

namespace Tivorra.Game.Menu.Settings;

/// <summary>
/// The address of the privacy-policy page, a setting of the build. A composition root passes its own to
/// <see cref="Configure"/> at start-up; only https addresses are taken.
/// </summary>
public static class PrivacyPolicy
{
    /// <summary>The page of a local installation (a reserved name: a published build sets its own).</summary>
    public const string DefaultAddress = "https://tivorra.example/privacy";

    private static string _address = DefaultAddress;

    /// <summary>The address in force.</summary>
    public static string Address => _address;

    /// <summary>Takes the build's address; throws for anything but an absolute https address.</summary>
    public static void Configure(string address)
    {
        if (!IsValid(address)) throw new ArgumentException($"The privacy-policy address must be an absolute https address, not '{address}'.", nameof(address));
        _address = address;
    }

    public static bool IsValid(string? address)
        => Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0;

    /// <summary>Opens <paramref name="address"/> in the device's browser through the platform.</summary>
    public static bool Open(World world, string address)
    {
        if (!IsValid(address))
        {
            world.Log.Write("Refused to open privacy policy address: " + address);
            return false;
        }
        if (world.Platform.OpenUrl(address)) return true;
        world.Log.Write("Could not open the privacy policy in a browser: " + address);
        var toast = UiKit.Toast(world, OpenFailedText(address), seconds: 6f);
        if (toast.Find("Text")?.GetComponent<Label>() is { } text) text.Wrap = true;
        return false;
    }

    /// <summary>What the player is told when no browser took the address.</summary>
    public static string OpenFailedText(string address) => "Could not open the browser. The privacy policy is at " + address;
}
