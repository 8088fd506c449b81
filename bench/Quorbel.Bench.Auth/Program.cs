/*
 * Starts a server in this process with a temporary data folder and sends it two rounds of parallel
 * sign-ups, first ordinary ones and then huge ones. RoundAsync runs a round and measures it,
 * taking a function that builds the body for each request. HugeBody supplies the huge bodies by
 * computing each byte from its position. The two results are then printed as one JSON line with
 * their ratios, and the data folder is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Quorbel.Server.Hosting;

// Memory cost of oversized sign-up bodies: parallel chunked sign-ups of a huge body against the same
// number of ordinary sign-ups in the same run (the baseline), on one in-process server.
// Usage: dotnet run -c Release --project bench/Quorbel.Bench.Auth [parallel=40] [megabytes=29]
var parallel = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 40;
var megabytes = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 29;

var data = Path.Combine(Path.GetTempPath(), "quorbel-bench-auth-" + Guid.NewGuid().ToString("N"));
var options = new ServerOptions { DataFolder = data };
options.Auth.PasswordIterations = 1_000;
options.Auth.AllowWeakPasswordHashForTests = true;
// Every request of a round comes from this one machine, so a per-address limit could refuse
// sign-ups for their number rather than their size.
options.Auth.RequestsPerAddress = int.MaxValue;
options.ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning);
await using var server = new QuorbelServer();
var address = await server.StartAsync(options);
using var http = new HttpClient { BaseAddress = address };

// Allocation is counted for the whole process, so the client's own share is in both rounds as well
// as the server's. A request counts as refused when it gets a non-success status or when its
// connection breaks.
async Task<(long AllocatedBytes, long PeakWorkingSet, int Refused)> RoundAsync(Func<int, HttpContent> body)
{
    // Clears garbage left by start-up or the round before, so that it weighs less on this round's
    // working set.
    GC.Collect();
    GC.WaitForPendingFinalizers();
    var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
    var peak = 0L;
    using var sampling = new CancellationTokenSource();
    // The peak is the highest of samples taken about 5 ms apart, so a shorter spike can be missed.
    var sampler = Task.Run(async () =>
    {
        using var self = Process.GetCurrentProcess();
        while (!sampling.IsCancellationRequested)
        {
            self.Refresh();
            peak = Math.Max(peak, self.WorkingSet64);
            await Task.Delay(5);
        }
    });
    var refused = 0;
    await Task.WhenAll(Enumerable.Range(0, parallel).Select(async i =>
    {
        try
        {
            using var response = await http.PostAsync("auth/v1/signUp", body(i));
            if (!response.IsSuccessStatusCode)
                Interlocked.Increment(ref refused);
        }
        catch (HttpRequestException)
        {
            Interlocked.Increment(ref refused); // cut by the server while still sending
        }
    }));
    // The sampler must have ended before peak is read, because it writes that variable from
    // another thread.
    sampling.Cancel();
    await sampler;
    return (GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore, peak, refused);
}

var run = Guid.NewGuid().ToString("N")[..8];
var baseline = await RoundAsync(i => new StringContent(
    new JsonObject { ["email"] = $"b{i}-{run}@example.com", ["password"] = "secret1" }.ToJsonString(), Encoding.UTF8, "application/json"));
var oversized = await RoundAsync(i =>
{
    // The L makes the product a long: 29 MB gives 30,408,704 bytes, while 2048 MB would overflow
    // an int.
    var content = new StreamContent(new HugeBody($"h{i}-{run}@example.com", megabytes * 1024L * 1024));
    content.Headers.ContentType = new("application/json");
    return content; // no length: sent chunked
});

Console.WriteLine(new JsonObject
{
    ["bench"] = "auth-oversized-bodies",
    ["parallel"] = parallel,
    ["body_mb"] = megabytes,
    ["baseline_allocated_mb"] = Math.Round(baseline.AllocatedBytes / 1048576.0, 1),
    ["oversized_allocated_mb"] = Math.Round(oversized.AllocatedBytes / 1048576.0, 1),
    ["allocated_ratio"] = Math.Round((double)oversized.AllocatedBytes / Math.Max(1, baseline.AllocatedBytes), 2),
    ["baseline_peak_ws_mb"] = baseline.PeakWorkingSet / 1048576,
    ["oversized_peak_ws_mb"] = oversized.PeakWorkingSet / 1048576,
    ["peak_ws_ratio"] = Math.Round((double)oversized.PeakWorkingSet / Math.Max(1, baseline.PeakWorkingSet), 2),
    ["oversized_refused"] = oversized.Refused,
    ["baseline_refused"] = baseline.Refused,
}.ToJsonString());
try
{
    Directory.Delete(data, recursive: true);
}
catch (IOException)
{
}

/// <summary>A sign-up body whose password is megabytes long, produced as it is sent (the client buffers nothing).</summary>
internal sealed class HugeBody(string email, long length) : Stream
{
    private readonly byte[] head = Encoding.UTF8.GetBytes($"{{\"email\":\"{email}\",\"password\":\"");
    private long position;

    public override bool CanRead => true;
    /// <summary>
    /// StreamContent learns a length only from a seekable stream, so returning false here is what
    /// leaves the request without a Content-Length, even though Length could answer.
    /// </summary>
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => length;
    public override long Position { get => position; set => throw new NotSupportedException(); }
    public override void Flush() { }

    public override int Read(byte[] buffer, int offset, int count)
    {
        // The minimum is taken as a long and then fits an int, as count is one. At the end of the
        // body it is 0, which tells the reader the stream is finished.
        var n = (int)Math.Min(count, length - position);
        for (var i = 0; i < n; i++)
        {
            var p = position + i;
            // The body is the head, then a run of x as the password, then a quote and a brace in
            // the last two positions, which together form valid JSON. This needs a length of at
            // least the head plus two bytes.
            buffer[offset + i] = p < head.Length ? head[p] : p == length - 2 ? (byte)'"' : p == length - 1 ? (byte)'}' : (byte)'x';
        }
        position += n;
        return n;
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
