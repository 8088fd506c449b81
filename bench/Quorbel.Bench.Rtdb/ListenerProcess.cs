using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.SignalR.Client;
using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Bench.Rtdb;

/// <summary>
/// One process of listening clients: N game clients of the realtime database and N plain SignalR
/// connections to the baseline. Driven by lines on stdin; answers on stdout. "GOT seq maxMs" is printed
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

        using var clients = new BenchClients(rtdb);
        var dbs = await clients.ConnectManyAsync(count);
        var hubs = new List<HubConnection>();
        if (baseline is not null)
        {
            for (var i = 0; i < count; i++)
            {
                var hub = new HubConnectionBuilder().WithUrl(new Uri(baseline, BaselineHub.Route.TrimStart('/'))).Build();
                hub.On<RtdbEventBatch[]>(RtdbHubMethods.OnEventBatches, batches =>
                {
                    foreach (var e in batches.SelectMany(b => b.Events))
                    {
                        var (seq, sent) = BenchLine.Read(JsonNode.Parse(e.Json!));
                        Arrived(seq, sent);
                    }
                });
                hubs.Add(hub);
            }
            for (var i = 0; i < hubs.Count; i += 50)
                await Task.WhenAll(hubs.Skip(i).Take(50).Select(h => h.StartAsync()));
        }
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
                            var (seq, sent) = BenchLine.Read(JsonNode.Parse(line));
                            Arrived(seq, sent);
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
                    var first = new CountdownEvent(dbs.Count);
                    foreach (var (client, _) in dbs)
                    {
                        var seen = 0;
                        handles.Add(client.Reference("FreeBoard").LimitToLast(1).ListenChildAdded(s =>
                        {
                            if (Interlocked.Exchange(ref seen, 1) == 0)
                            {
                                first.Signal();
                                return; // the line already there: not measured
                            }
                            var (seq, sent) = BenchLine.Read(s.Value);
                            Arrived(seq, sent);
                        }));
                    }
                    first.Wait(TimeSpan.FromSeconds(120));
                    Interlocked.Exchange(ref delivered, 0);
                    Console.WriteLine("SUBBED");
                    break;
                case "UNSUB":
                    handles.ForEach(h => h.Dispose());
                    handles.Clear();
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
                    foreach (var h in hubs)
                        await h.DisposeAsync();
                    foreach (var (client, _) in dbs)
                        await client.DisposeAsync();
                    return 0;
            }
        }
        return 0;
    }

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
