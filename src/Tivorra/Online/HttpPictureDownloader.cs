/*
 * Turns a picture URL into RGBA pixels without holding up the caller. Download turns away
 * unsuitable URLs, then fetches and decodes in a pool task: FetchAsync limits the bytes and Decode
 * limits the dimensions. A refusal, an undecodable body or an expected network failure ends as a
 * null picture, and the callback goes through the main-thread dispatcher. One HttpClient serves
 * the downloads until Dispose.
 */
using System.Net.Http.Headers;
using Raylib_cs;
using Tivorra.Engine;
using Tivorra.Game.Online;

namespace Tivorra.Online;

/// <summary>
/// Downloads players' pictures over http or https only, with a size cap and a time-out, and decodes PNG, JPEG,
/// GIF or BMP bytes into a picture (larger ones are shrunk to <see cref="MaxSide"/>). Anything else answers null.
/// The answer is posted to the client's main thread.
/// </summary>
public sealed class HttpPictureDownloader : IPictureDownloader, IDisposable
{
    public const int MaxBytes = 1024 * 1024;
    public const int MaxSide = 512;
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private readonly HttpClient _http;
    private readonly IMainThreadDispatcher _mainThread;
    private readonly ILogSink _log;

    public HttpPictureDownloader(IMainThreadDispatcher mainThread, ILogSink log, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        _mainThread = mainThread;
        _log = log;
        // Redirects stay off because Download checks only the URL it was given; a 3xx answer then
        // fails the success test in FetchAsync and gives null. A supplied handler keeps its own
        // redirect setting.
        _http = handler is null ? new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) : new HttpClient(handler);
        _http.Timeout = timeout ?? Timeout;
        _http.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("image/*"));
    }

    public void Download(string url, Action<Picture?> done)
    {
        if (!PlayerPictures.IsDownloadable(url))
        {
            _mainThread.Post(() => done(null));
            return;
        }
        _ = Task.Run(async () =>
        {
            Picture? picture = null;
            try
            {
                var bytes = await FetchAsync(new Uri(url));
                picture = bytes is null ? null : Decode(bytes, "player-picture");
                if (picture is null) _log.Write("Player picture is not a picture we can show");
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
            {
                // A time-out arrives here as TaskCanceledException. The picture is still null, so
                // the post below still answers the caller.
                _log.Write("Player picture download failed: " + e.Message);
            }
            _mainThread.Post(() => done(picture));
        });
    }

    private async Task<byte[]?> FetchAsync(Uri uri)
    {
        using var response = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead);
        if (!response.IsSuccessStatusCode) return null;
        // A missing length does not match this pattern, so such a body goes on to the running
        // count below.
        if (response.Content.Headers.ContentLength is > MaxBytes) return null;
        await using var stream = await response.Content.ReadAsStreamAsync();
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk)) > 0)
        {
            // Tested before the write, so the buffer stays within the cap: 1,040,000 bytes held
            // plus a read of 16,384 exceeds 1,048,576 and gives null.
            if (buffer.Length + read > MaxBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>The picture in <paramref name="bytes"/>, or null when they hold none of the known formats.</summary>
    public static unsafe Picture? Decode(byte[] bytes, string name)
    {
        var type = FileTypeOf(bytes);
        if (type is null) return null;
        var image = Raylib.LoadImageFromMemory(type, bytes);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        try
        {
            if (image.Width > MaxSide || image.Height > MaxSide)
            {
                // The longer side becomes 512: 2048x1024 scales by 0.25 to 512x256. For 4000x2 the
                // height truncates to 0, which Math.Max raises to 1.
                float scale = MaxSide / (float)Math.Max(image.Width, image.Height);
                Raylib.ImageResize(&image, Math.Max(1, (int)(image.Width * scale)), Math.Max(1, (int)(image.Height * scale)));
            }
            // Forces four bytes per pixel, which the array size and the span over native memory
            // below rely on.
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[image.Width * image.Height * 4];
            // Copied because the finally block frees the native pixels.
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return new Picture(name, image.Width, image.Height, rgba);
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static string? FileTypeOf(byte[] b)
    {
        if (b.Length >= 8 && b[0] == 0x89 && b[1] == 0x50 && b[2] == 0x4E && b[3] == 0x47) return ".png";
        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) return ".jpg";
        if (b.Length >= 6 && b[0] == 'G' && b[1] == 'I' && b[2] == 'F' && b[3] == '8') return ".gif";
        if (b.Length >= 2 && b[0] == 'B' && b[1] == 'M') return ".bmp";
        return null;
    }

    public void Dispose() => _http.Dispose();
}
