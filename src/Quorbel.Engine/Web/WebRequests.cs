/*
 * Runs HTTP requests on pool threads and passes their outcome to a WebCall through the inbox, so
 * the caller holds the call before its result exists. The public request methods supply a message
 * builder and, for cached downloads, a step that stores the body; Send starts RunAsync, which
 * sends the message, reads the body through ReadBodyAsync and posts the completion. Progress and
 * cache errors are posted ahead of that completion. A cache hit skips this path and completes the
 * call before it is returned.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Logging;
using Quorbel.Engine.Settings;

namespace Quorbel.Engine.Web;

/// <summary>
/// One client's web access over one HttpClient. Requests run on the network; their results are applied
/// on the main thread through the inbox at the start of a frame.
/// </summary>
public sealed class WebRequests : IDisposable
{
    private readonly HttpClient http;
    /// <summary>
    /// When false, Dispose leaves the client alone, so other users of it can carry on.
    /// </summary>
    private readonly bool ownsClient;
    private readonly MainThreadInbox inbox;
    private readonly GameLog log;
    /// <summary>
    /// Cancelled by Dispose. Its token stops sends and body reads, and its state lets RunAsync tell
    /// a shutdown from a timeout.
    /// </summary>
    private readonly CancellationTokenSource closing = new();

    public WebRequests(HttpClient http, MainThreadInbox inbox, GameLog log, bool ownsClient = true)
    {
        this.http = http;
        this.inbox = inbox;
        this.log = log;
        this.ownsClient = ownsClient;
    }

    public HttpClient Client => http;

    /// <summary>Fetches a document, with a bearer token when given.</summary>
    public WebCall Get(string url, string? bearerToken = null) => Send(new WebCall("GET", url), () =>
    {
        var msg = new HttpRequestMessage(HttpMethod.Get, url);
        if (!string.IsNullOrEmpty(bearerToken)) msg.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearerToken);
        return msg;
    }, null);

    /// <summary>Posts the fields as a URL-encoded form, with a bearer token when given.</summary>
    public WebCall PostForm(string url, IEnumerable<KeyValuePair<string, string>> form, string? bearerToken = null)
    {
        // Copied on the caller's thread, because the message is built later on a pool thread, when
        // the sequence may have changed.
        var fields = form.ToArray();
        return Send(new WebCall("POST", url), () =>
        {
            var msg = new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(fields) };
            if (!string.IsNullOrEmpty(bearerToken)) msg.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearerToken);
            return msg;
        }, null);
    }

    /// <summary>Downloads bytes, reporting progress (0..1) on the main thread when the size is known.</summary>
    public WebCall GetBytes(string url, Action<double>? progress = null) =>
        Send(new WebCall("GET", url), () => new HttpRequestMessage(HttpMethod.Get, url), progress);

    /// <summary>
    /// Downloads bytes once per URL and version: served from the cache folder when there, otherwise
    /// downloaded and written there atomically after a complete, successful download (older versions
    /// of the same URL are removed).
    /// </summary>
    public WebCall GetBytesCached(string url, string version, string cacheFolder, Action<double>? progress = null)
    {
        var request = new WebCall("GET", url);
        var path = CachePath(url, version, cacheFolder);
        if (File.Exists(path))
        {
            try
            {
                // The progress callback is not called on a hit, and a callback added through
                // OnCompleted runs at once. If the read throws, Complete was not reached, so the
                // same call can still go to the network.
                request.Complete(200, File.ReadAllBytes(path), null, fromCache: true);
                return request;
            }
            catch (IOException e)
            {
                log.LogError($"cached download {path} unreadable, fetching again: {e.Message}");
            }
        }
        return Send(request, () => new HttpRequestMessage(HttpMethod.Get, url), progress, bytes =>
        {
            // Runs on the pool thread before the completion is posted. Older versions go only
            // after the write succeeds, so a failed write leaves them in place.
            AtomicFile.WriteAllBytes(path, bytes);
            foreach (var old in Directory.EnumerateFiles(cacheFolder, UrlKey(url) + "_*.bin"))
                if (!string.Equals(old, path, StringComparison.Ordinal)) File.Delete(old);
        });
    }

    /// <summary>The cache file of a URL and version: a digest of the URL, then the version made file-safe.</summary>
    public static string CachePath(string url, string version, string cacheFolder)
    {
        // Version "1.2/beta 3" becomes "1.2_beta_3", which adds no path separator to the file
        // name.
        var safeVersion = new string(version.Select(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' ? c : '_').ToArray());
        return Path.Combine(cacheFolder, $"{UrlKey(url)}_{safeVersion}.bin");
    }

    /// <summary>
    /// Keeps 32 of the 64 hex digits. The fixed length lets the clean-up pattern match one URL's
    /// files whatever their version.
    /// </summary>
    private static string UrlKey(string url) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..32].ToLowerInvariant();

    /// <summary>
    /// The message is built inside the task, so a malformed URL ends as the call's error instead of
    /// an exception in the caller.
    /// </summary>
    private WebCall Send(WebCall request, Func<HttpRequestMessage> build, Action<double>? progress, Action<byte[]>? onSuccessBytes = null)
    {
        _ = Task.Run(() => RunAsync(request, build, progress, onSuccessBytes));
        return request;
    }

    private async Task RunAsync(WebCall request, Func<HttpRequestMessage> build, Action<double>? progress, Action<byte[]>? onSuccessBytes)
    {
        int status = 0;
        byte[] body = Array.Empty<byte>();
        string? error = null;
        try
        {
            using var message = build();
            // Returns once the headers are in, which lets the body be read in chunks with
            // progress.
            using var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, closing.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            // Read before the status is checked, so a 404 keeps its error page in Bytes.
            body = await ReadBodyAsync(request, response, progress).ConfigureAwait(false);
            // TrimEnd drops the space left when the answer has no reason phrase.
            if (!response.IsSuccessStatusCode) error = $"HTTP {status} {response.ReasonPhrase}".TrimEnd();
            else if (onSuccessBytes is not null)
            {
                try { onSuccessBytes(body); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The download itself is good; only the cache copy is lost.
                    var msg = $"could not cache {request.Url}: {e.Message}";
                    inbox.Post(() => log.LogError(msg));
                }
            }
        }
        catch (OperationCanceledException) when (closing.IsCancellationRequested)
        {
            error = "cancelled";
        }
        catch (OperationCanceledException e)
        {
            error = "timed out: " + e.Message;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException or ObjectDisposedException)
        {
            // A status already received stays: if a 200 answer breaks off midway, the call has
            // StatusCode 200, empty Bytes and an error, hence IsSuccess false.
            error = e.Message;
        }
        var (s, b, err) = (status, body, error);
        inbox.Post(() =>
        {
            if (err is not null) log.LogError($"{request.Method} {request.Url} failed: {err}");
            request.Complete(s, b, err);
        });
    }

    private async Task<byte[]> ReadBodyAsync(WebCall request, HttpResponseMessage response, Action<double>? progress)
    {
        var total = response.Content.Headers.ContentLength;
        await using var stream = await response.Content.ReadAsStreamAsync(closing.Token).ConfigureAwait(false);
        // The declared length only presizes the buffer; an unknown length starts at 0 and grows.
        using var buffer = new MemoryStream(total is > 0 and < int.MaxValue ? (int)total : 0);
        var chunk = new byte[81920];
        var lastReported = 0.0;
        int read;
        while ((read = await stream.ReadAsync(chunk, closing.Token).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (total is > 0)
            {
                var p = Math.Min(1.0, buffer.Length / (double)total.Value);
                // Limits posts to steps of at least 1%, plus the end. With 10,000,000 bytes and
                // full chunks, the first (0.8%) is skipped and the second (1.6%) reported.
                if (p - lastReported >= 0.01 || p >= 1)
                {
                    lastReported = p;
                    inbox.Post(() =>
                    {
                        request.SetProgress(p);
                        progress?.Invoke(p);
                    });
                }
            }
        }
        return buffer.ToArray();
    }

    public void Dispose()
    {
        // Cancelled before the client is disposed, so interrupted requests end as "cancelled" and
        // not as timeouts.
        closing.Cancel();
        if (ownsClient) http.Dispose();
    }
}
