/*
 * Tests web requests made through an engine host whose network edge is replaced by CannedHandler:
 * a test sets Reply, sends a request through host.Web and then inspects the finished call. A
 * network call completes only when frames run, so the tests turn the host with RunUntil, with
 * Patience as the limit, instead of awaiting. The refused connection is the exception, as it uses
 * a second host without the canned handler to meet a real socket error. xUnit creates a new
 * instance per test, so host, log, handler and temp folder are not shared between tests.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Logging;
using Quorbel.Engine.Web;

namespace Quorbel.Engine.Tests.Web;

public class WebRequestsTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly MemoryLog log = new();
    private readonly TempFolder temp = new();
    private readonly CannedHandler handler = new();
    private readonly EngineHost host;

    public WebRequestsTests() => host = new EngineHost(new EngineHostOptions { LoggerFactory = log, HttpHandler = handler });

    [Fact]
    public void SuccessIsAppliedOnTheMainThreadAtAFrameStart()
    {
        handler.Reply = _ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("success") };
        var mainThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so the comparison at the end also fails if the callback
        // never runs.
        var completedOn = -1;
        var request = host.Web.Get("http://game.test/doc").OnCompleted(_ => completedOn = Environment.CurrentManagedThreadId);
        // Gives the canned reply ample time to arrive, so that an unfinished request below is down
        // to the missing frame and not to a slow answer.
        Thread.Sleep(50);
        Assert.False(request.IsDone); // nothing lands until a frame drains the inbox
        Assert.True(host.RunUntil(() => request.IsDone, Patience));
        Assert.True(request.IsSuccess);
        Assert.Equal("success", request.Text);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(mainThread, completedOn);
    }

    [Fact]
    public void FormPostCarriesFieldsAndTheBearerToken()
    {
        HttpRequestMessage? seen = null;
        string? body = null;
        handler.Reply = r =>
        {
            seen = r;
            // Read while the request is still in the handler, because its content may be disposed
            // once the send is over.
            body = r.Content!.ReadAsStringAsync().Result;
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("ok") };
        };
        var request = host.Web.PostForm("http://game.test/Quorbel_24/SYSTEM/FCM.php",
            new Dictionary<string, string> { ["id"] = "u1", ["title"] = "철수 & co" }, "tok123");
        Assert.True(host.RunUntil(() => request.IsDone, Patience));
        Assert.Equal(HttpMethod.Post, seen!.Method);
        Assert.Equal("Bearer tok123", seen.Headers.Authorization!.ToString());
        // Each Hangul syllable becomes three percent-encoded UTF-8 bytes, a space becomes + and
        // the ampersand %26; a bare ampersand would have split the title into two fields.
        Assert.Equal("id=u1&title=%EC%B2%A0%EC%88%98+%26+co", body);
    }

    [Fact]
    public void AServerErrorIsAFailureAndASequenceWaitingOnItSeesIt()
    {
        handler.Reply = _ => new HttpResponseMessage(HttpStatusCode.InternalServerError) { Content = new StringContent("oops") };
        WebCall? seen = null;
        IEnumerator Routine()
        {
            var r = host.Web.Get("http://game.test/fail");
            yield return r;
            // Reached only when the sequence resumes after its yield, so a non-null value shows
            // that a failed request wakes the waiting routine just as a successful one does.
            seen = r;
        }
        host.Start(Routine());
        Assert.True(host.RunUntil(() => seen is not null, Patience));
        Assert.False(seen!.IsSuccess);
        Assert.Equal(500, seen.StatusCode);
        Assert.Contains("500", seen.Error);
        Assert.Equal("oops", seen.Text);
        Assert.Contains(log.Errors, e => e.Contains("/fail"));
    }

    [Fact]
    public void ConnectionRefusedIsAFailureCompletedOnTheMainThread()
    {
        // Port 0 lets the system pick a free port; once the listener stops, a connection to that
        // port is refused at once instead of timing out.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop(); // nothing listens there now
        using var real = new EngineHost(new EngineHostOptions { LoggerFactory = log });
        var mainThread = Environment.CurrentManagedThreadId;
        var completedOn = -1;
        var request = real.Web.Get($"http://127.0.0.1:{port}/x").OnCompleted(_ => completedOn = Environment.CurrentManagedThreadId);
        Assert.True(real.RunUntil(() => request.IsDone, Patience));
        Assert.False(request.IsSuccess);
        // No response ever came, so there is no HTTP status to report and the code stays 0, unlike
        // the 500 of a server that did answer.
        Assert.Equal(0, request.StatusCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Equal(mainThread, completedOn);
    }

    [Fact]
    public void CachedDownloadIsFetchedOncePerVersionAndReportsProgress()
    {
        // The cast keeps the low eight bits, so the values run 0 to 255 and start over; the last
        // index, 299,999, gives 223.
        var payload = Enumerable.Range(0, 300_000).Select(i => (byte)i).ToArray();
        var fetches = 0;
        handler.Reply = _ =>
        {
            // The handler can run on a thread other than the test's, hence the atomic increment.
            Interlocked.Increment(ref fetches);
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(payload) };
        };
        var progress = new List<double>();
        var first = host.Web.GetBytesCached("http://game.test/bundle", "3", temp.Path, progress.Add);
        Assert.True(host.RunUntil(() => first.IsDone, Patience));
        Assert.True(first.IsSuccess && !first.FromCache);
        Assert.Equal(payload, first.Bytes);
        Assert.NotEmpty(progress);
        Assert.Equal(1.0, progress[^1]);

        var second = host.Web.GetBytesCached("http://game.test/bundle", "3", temp.Path);
        // No frame has run since the call, so a cache hit is complete by the time GetBytesCached
        // returns.
        Assert.True(second.IsDone && second.FromCache);
        Assert.Equal(payload, second.Bytes);

        var newer = host.Web.GetBytesCached("http://game.test/bundle", "4", temp.Path);
        Assert.True(host.RunUntil(() => newer.IsDone, Patience));
        Assert.Equal(2, fetches);
        // The folder holds exactly one file, the one for version 4, so storing a new version also
        // removes the file of version 3.
        Assert.Equal(new[] { WebRequests.CachePath("http://game.test/bundle", "4", temp.Path) }, Directory.GetFiles(temp.Path));
    }

    [Fact]
    public void AFailedDownloadIsNotCached()
    {
        handler.Reply = _ => new HttpResponseMessage(HttpStatusCode.NotFound);
        var r = host.Web.GetBytesCached("http://game.test/bundle", "1", temp.Path);
        Assert.True(host.RunUntil(() => r.IsDone, Patience));
        Assert.False(r.IsSuccess);
        Assert.Empty(Directory.GetFiles(temp.Path));
    }

    public void Dispose()
    {
        // The host goes first, so the folder is deleted only after the host that writes downloads
        // into it has shut down.
        host.Dispose();
        temp.Dispose();
    }

    /// <summary>Answers requests from a function, standing in for the network edge only.</summary>
    private sealed class CannedHandler : HttpMessageHandler
    {
        public Func<HttpRequestMessage, HttpResponseMessage> Reply { get; set; } = _ => new HttpResponseMessage(HttpStatusCode.OK);

        /// <summary>
        /// Replies synchronously with a finished task, so Reply has to be set before the request is
        /// sent; otherwise the default empty 200 is returned.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(Reply(request));
    }
}
