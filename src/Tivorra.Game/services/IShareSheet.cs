namespace Tivorra.Game.Services;

/// <summary>What a link share reported when it ended.</summary>
/// <param name="Cancelled">The player closed the share without posting.</param>
/// <param name="Error">The social network's error text, when the share failed.</param>
/// <param name="PostId">The id of the post, when the network reports one.</param>
public sealed record ShareLinkResult(bool Cancelled, string? Error, string? PostId);

/// <summary>
/// The device's share sheet: a text, optionally with a picture file, handed to whatever the player shares
/// with; and a link shared on the social network with a title, a description and a picture address.
/// Completions arrive on the main thread.
/// </summary>
public interface IShareSheet
{
    /// <summary>Opens the share sheet with <paramref name="text"/> and, when given, the picture in <paramref name="picturePath"/> (a PNG file).</summary>
    void ShareText(string text, string? picturePath = null);

    /// <summary>Shares a link on the social network; <paramref name="completed"/> tells how it ended.</summary>
    void ShareLink(string url, string title, string description, string? pictureUrl, Action<ShareLinkResult> completed);
}
