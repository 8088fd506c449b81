using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Bench.Rtdb;

/// <summary>
/// One process of listening clients: N bare hub clients of the realtime database, N of the plain SignalR
/// baseline and N of the raw fan-out (see <see cref="HubListener"/>), and N Redis subscribers. Driven by lines on stdin; answers on stdout. "GOT seq maxMs" is printed
/// once every client of this process has line seq.
/// </summary>
public static class ListenerProcess
{
    public const string Mode = "listen";

    public static async Task<int> RunAsync(string[] args)
    {
        var rtdb = new Uri(args[0]);
        var baseline = args[1] == "-" ? null : new Uri(args[1]);
        var count = int.Parse(args[2]);
        var redisPort = args.Length > 3 ? int.Parse(args[3]) : 0;

        var latencies = new ConcurrentQueue<double>();
        var perSeq = new ConcurrentDictionary<long, SeqProgress>();
        long delivered = 0;
        void Arrived(long seq, long sent)
        {
            Interlocked.Increment(ref delivered);
            if (seq <= 0)
                return;
            var ms = Stopwatch.GetElapsedTime(sent).TotalMilliseconds;
            latencies.Enqueue(ms);
            var progress = perSeq.GetOrAdd(seq, _ => new SeqProgress());
            if (progress.Add(ms, count) is { } max)
                Console.WriteLine($"GOT {seq} {max:F3}");
        }

        // The same bare hub clients on both servers, each on its own socket and receiving task.
        var tokens = await BenchClients.SignInManyAsync(rtdb, count);
        var dbs = new List<HubListener>();
        var hubs = new List<HubListener>();
        var rtdbHub = Ws(new Uri(rtdb, RtdbHubMethods.Route.TrimStart('/')));
        await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
        {
            var db = new HubListener(Arrived);
            await db.OpenAsync(new Uri(rtdbHub + "?access_token=" + Uri.EscapeDataString(tokens[i])));
            lock (dbs)
                dbs.Add(db);
            if (baseline is null)
                return;
            var hub = new HubListener(Arrived);
            await hub.OpenAsync(Ws(new Uri(baseline, BaselineHub.Route.TrimStart('/'))));
            var raw = new HubListener(Arrived);
            await raw.OpenAsync(Ws(new Uri(baseline, RawFanout.Route.TrimStart('/'))));
            lock (hubs)
            {
                hubs.Add(hub);
                hubs.Add(raw);
            }
        });
        using var heartbeat = new Timer(_ =>
        {
            foreach (var l in dbs.Concat(hubs))
                l.Beat();
        }, null, HeartbeatEvery, HeartbeatEvery);
        // Redis subscribers, each on its own connection and reading thread.
        var subscribers = new List<RespConnection>();
        var subscribed = new CountdownEvent(redisPort > 0 ? count : 0);
        for (var i = 0; i < (redisPort > 0 ? count : 0); i++)
        {
            var redis = await RespConnection.OpenAsync(redisPort);
            subscribers.Add(redis);
            await redis.SendAsync("SUBSCRIBE", "chat");
            new Thread(() =>
            {
                try
                {
                    while (redis.Read() is object?[] { Length: 3 } message)
                    {
                        if (message[0] is "subscribe")
                            subscribed.Signal();
                        else if (message[0] is "message" && message[2] is string line)
                        {
                            HubListener.Scan(Encoding.UTF8.GetBytes(line), escaped: false, Arrived);
                        }
                    }
                }
                catch (Exception ex) when (ex is IOException or EndOfStreamException or ObjectDisposedException)
                {
                }
            }) { IsBackground = true }.Start();
        }
        subscribed.Wait(TimeSpan.FromSeconds(120));
        Console.WriteLine("READY");

        var handles = new List<IDisposable>();
        while (Console.ReadLine() is { } command)
        {
            switch (command)
            {
                case "SUB":
                    // Started once the line already there has been reported (it is not measured).
                    await Parallel.ForEachAsync(dbs, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (db, _) =>
                    {
                        var synced = db.Expect(SyncedMarker);
                        await db.SendAsync(SubscribeCall);
                        await synced;
                    });
                    Interlocked.Exchange(ref delivered, 0);
                    Console.WriteLine("SUBBED");
                    break;
                case "UNSUB":
                    await Parallel.ForEachAsync(dbs, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (db, _) =>
                    {
                        var done = db.Expect(UnsubscribedMarker);
                        await db.SendAsync(UnsubscribeCall);
                        await done;
                    });
                    Console.WriteLine("UNSUBBED");
                    break;
                case "RESET":
                    latencies.Clear();
                    Interlocked.Exchange(ref delivered, 0);
                    Console.WriteLine("RESET");
                    break;
                case "COUNT":
                    Console.WriteLine($"COUNT {Interlocked.Read(ref delivered)}");
                    break;
                case "REPORT":
                    Console.WriteLine("LAT " + string.Join(' ', latencies.Select(l => l.ToString("F3", System.Globalization.CultureInfo.InvariantCulture))));
                    break;
                case "QUIT":
                    subscribers.ForEach(r => r.Dispose());
                    await heartbeat.DisposeAsync();
                    foreach (var l in dbs.Concat(hubs))
                        await l.DisposeAsync();
                    return 0;
            }
        }
        return 0;
    }

    private static readonly TimeSpan HeartbeatEvery = TimeSpan.FromSeconds(2);

    /// <summary>What the game client asks for when it listens for the last line added to the global chat.</summary>
    private static readonly byte[] SubscribeCall = HubListener.Invocation(RtdbHubMethods.Subscribe,
        $"{{\"subscriptionId\":\"s1\",\"path\":\"FreeBoard\",\"kinds\":{(int)(RtdbListenKinds.ChildAdded | RtdbListenKinds.ChildRemovedKey)},\"query\":{{\"limitToLast\":1}}}}", "1");

    private static readonly byte[] UnsubscribeCall = HubListener.Invocation(RtdbHubMethods.Unsubscribe, "{\"subscriptionId\":\"s1\"}", "2");

    // The end of the listener's first report, and the answer to the unsubscribe call.
    private static readonly string SyncedMarker = $"\"kind\":{(int)RtdbEventKind.Synced}";
    private const string UnsubscribedMarker = "\"invocationId\":\"2\"";

    private static Uri Ws(Uri http) => new UriBuilder(http) { Scheme = http.Scheme == "https" ? "wss" : "ws" }.Uri;

    private sealed class SeqProgress
    {
        private int count;
        private double max;

        /// <summary>Counts one delivery; the largest latency once the last of <paramref name="total"/> arrived.</summary>
        public double? Add(double ms, int total)
        {
            lock (this)
            {
                max = Math.Max(max, ms);
                return ++count == total ? max : null;
            }
        }
    }
}
