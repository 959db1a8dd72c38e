namespace Tivorra;

/// <summary>Where a player's data lives when the command line does not say.</summary>
public static class DataFolders
{
    /// <summary>The per-user data folder of the operating system plus "tivorra" ($XDG_DATA_HOME/tivorra or ~/.local/share/tivorra on Linux).</summary>
    public static string Default
    {
        get
        {
            var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "tivorra-data");
            return Path.Combine(root, "tivorra");
        }
    }
}
