using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Online;

/// <summary>
/// Downloads a picture by address. The answer comes once, on the main thread: the picture, or null when the
/// address is not http or https, the download fails, times out or is too large, or the bytes are no picture.
/// </summary>
public interface IPictureDownloader
{
    void Download(string url, Action<Picture?> done);
}

/// <summary>Which addresses may be downloaded, and the picture shown when a player's own one cannot be.</summary>
public static class PlayerPictures
{
    /// <summary>Only absolute http and https addresses are fetched.</summary>
    public static bool IsDownloadable(string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && !string.IsNullOrEmpty(uri.Host);

    /// <summary>The first picture of the avatar list.</summary>
    public static Picture? DefaultAvatar(World world)
        => StaticGameVariablesController.Find(world)?.avatars is { Length: > 0 } list ? list[0] : null;

    /// <summary>The avatar of a stored "AvatarIndex": its entry of the list, the default one for anything outside it.</summary>
    public static Picture? AvatarFor(World world, string? index)
    {
        var list = StaticGameVariablesController.Find(world)?.avatars;
        if (list is not { Length: > 0 }) return null;
        return int.TryParse(index, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var i)
               && i >= 0 && i < list.Length ? list[i] : list[0];
    }

    /// <summary>Downloads <paramref name="url"/> when it may be; the default avatar when not, or when it fails.</summary>
    public static void Fetch(World world, string? url, Action<Picture?> done)
    {
        var downloader = world.TryGet<IPictureDownloader>();
        if (downloader is null || !IsDownloadable(url))
        {
            if (url is not null && !IsDownloadable(url)) world.Log.Write("Player picture not downloaded (not an http or https address)");
            done(DefaultAvatar(world));
            return;
        }
        downloader.Download(url!, picture => done(picture ?? DefaultAvatar(world)));
    }
}
