using Tivorra.Engine;

namespace Tivorra.Game.Services;

/// <summary>
/// The share sheet of a desktop without one: it writes what would be shared to the log and keeps the last
/// share; a link share reports that nothing was posted (cancelled), so no share reward is paid.
/// </summary>
public sealed class LocalShareSheet(IMainThreadDispatcher mainThread, ILogSink log) : IShareSheet
{
    public string? LastText { get; private set; }
    public string? LastPicture { get; private set; }
    public int Shares { get; private set; }

    public void ShareText(string text, string? picturePath = null)
    {
        LastText = text;
        LastPicture = picturePath;
        Shares++;
        log.Write("Share: " + text + (picturePath is null ? "" : " [picture " + picturePath + "]"));
    }

    public void ShareLink(string url, string title, string description, string? pictureUrl, Action<ShareLinkResult> completed)
    {
        log.Write("Share link (no social network on this device): " + url);
        mainThread.Post(() => completed(new ShareLinkResult(true, null, null)));
    }
}
