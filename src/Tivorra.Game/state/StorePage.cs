namespace Tivorra.Game.State;

/// <summary>The game's page in the app store, addressed by the application's package identifier.</summary>
public static class StorePage
{
    public const string PackageId = "com.tivorra.ludo";
    public const string Address = "https://play.google.com/store/apps/details?id=" + PackageId;
}
