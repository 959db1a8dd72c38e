/*
 * Drives the picture downloader end to end with no network: a stub message handler supplies the
 * response, and a dispatcher that runs posted work at once delivers the result. The shared
 * Download helper turns the callback into an awaited value, so a test reads null as a refusal and
 * a picture as success. The cases cover a good image, addresses of other kinds, oversized bodies,
 * silence, a page that is no image and a missing one.
 */
using System.Net;
using Tivorra.Engine;
using Tivorra.Online;

namespace Tivorra.EndToEnd.Tests;

/// <summary>Players' pictures: only http and https, at most <see cref="HttpPictureDownloader.MaxBytes"/>, within a time-out, and only real pictures.</summary>
public sealed class PictureDownloadTests
{
    /// <summary>
    /// PngWriter writes to a path, so the 4 by 4 picture goes through a temporary file and comes
    /// back as bytes.
    /// </summary>
    private static byte[] Png()
    {
        var path = Path.Combine(TempFolders.Make("png"), "p.png");
        PngWriter.Write(path, new Picture("p", 4, 4));
        return File.ReadAllBytes(path);
    }

    private sealed class Answer(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
    {
        /// <summary>
        /// Counts the calls that reach the handler, so a test can tell an address refused before
        /// sending from a failed download.
        /// </summary>
        public int Requests;
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Interlocked.Increment(ref Requests);
            return answer(request, ct);
        }
    }

    /// <summary>
    /// Runs the action on the posting thread, because no frame loop exists here to drain a queue.
    /// </summary>
    private sealed class Queue : IMainThreadDispatcher
    {
        public void Post(Action action) => action();
    }

    private static async Task<Picture?> Download(Answer handler, string url, TimeSpan? timeout = null)
    {
        using var downloader = new HttpPictureDownloader(new Queue(), new MemoryLogSink(), handler, timeout);
        var done = new TaskCompletionSource<Picture?>();
        downloader.Download(url, p => done.SetResult(p));
        // Without this ten-second limit, a callback that never comes would hang the test run.
        return await done.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    private static HttpResponseMessage Ok(HttpContent content) => new(HttpStatusCode.OK) { Content = content };

    [Fact]
    public async Task A_picture_at_an_https_address_is_downloaded_and_decoded()
    {
        var png = Png();
        var picture = await Download(new Answer((_, _) => Task.FromResult(Ok(new ByteArrayContent(png)))), "https://pictures.example/me.png");
        Assert.Equal((4, 4), (picture!.Width, picture.Height));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://pictures.example/me.png")]
    [InlineData("not an address")]
    public async Task An_address_that_is_not_http_or_https_is_not_fetched(string url)
    {
        var handler = new Answer((_, _) => Task.FromResult(Ok(new ByteArrayContent(Png()))));
        Assert.Null(await Download(handler, url));
        Assert.Equal(0, handler.Requests);
    }

    [Fact]
    public async Task A_picture_larger_than_the_cap_is_refused_whether_or_not_its_length_is_announced()
    {
        // One byte over the cap is the smallest size that must be refused.
        var big = new byte[HttpPictureDownloader.MaxBytes + 1];
        Png().CopyTo(big, 0);
        Assert.Null(await Download(new Answer((_, _) => Task.FromResult(Ok(new ByteArrayContent(big)))), "https://pictures.example/big.png"));
        var unannounced = new Answer((_, _) => Task.FromResult(Ok(new StreamContent(new MemoryStream(big)))));
        Assert.Null(await Download(unannounced, "https://pictures.example/big.png"));
    }

    [Fact]
    public async Task A_download_that_does_not_answer_in_time_or_is_no_picture_gives_nothing()
    {
        // The delay ends only through the token, so the 200 ms time-out is what finishes this
        // request.
        var never = new Answer(async (_, ct) => { await Task.Delay(Timeout.Infinite, ct); return Ok(new ByteArrayContent(Png())); });
        Assert.Null(await Download(never, "https://pictures.example/slow.png", TimeSpan.FromMilliseconds(200)));
        var html = new Answer((_, _) => Task.FromResult(Ok(new StringContent("<html>moved</html>"))));
        Assert.Null(await Download(html, "https://pictures.example/page"));
        var missing = new Answer((_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.NotFound)));
        Assert.Null(await Download(missing, "https://pictures.example/gone.png"));
    }
}
