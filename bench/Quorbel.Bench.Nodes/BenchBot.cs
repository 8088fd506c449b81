/*
 * Wraps one relay client and records what it receives: the latency of each match card, the errors
 * and the gaps in event order. The client hands its callbacks to Run, which takes the bot's lock,
 * and Snapshot takes the same lock to copy the results. A load awaits InLobby and InRoom to follow
 * the bot's progress, and sets Stopping before it closes the client, so that the disconnect is not
 * counted as an error.
 */
using System.Diagnostics;
using System.Text.Json;
using Quorbel.Engine.Logging;
using Quorbel.Platform.Relay;
using Quorbel.Protocol.Relay;

namespace Quorbel.Bench.Relay;

/// <summary>One bot: a network relay client whose callbacks run one at a time under its own lock.</summary>
internal sealed class BenchBot
{
    private readonly object gate = new();
    private long measureFrom;
    /// <summary>
    /// -1 means no event seen yet in this room, so the first one is accepted whatever its number.
    /// </summary>
    private long lastSequence = -1;

    public BenchBot(Uri server, string token, GameLog log, long measureFrom)
    {
        this.measureFrom = measureFrom;
        Client = new NetworkRelayClient(server, () => Task.FromResult<string?>(token), Run,
            new NetworkRelayClientOptions { Log = log, PingInterval = TimeSpan.FromSeconds(5) });
        Client.JoinedLobby += () => InLobby.TrySetResult();
        Client.JoinedRoom += () =>
        {
            lastSequence = -1;
            InRoom.TrySetResult();
        };
        Client.EventReceived += OnEvent;
        Client.OperationFailed += _ => Interlocked.Increment(ref errors);
        Client.Disconnected += cause =>
        {
            if (!Stopping) Interlocked.Increment(ref errors);
            // Fails a wait that is still pending; once the bot has joined, this has no effect.
            InLobby.TrySetException(new InvalidOperationException("disconnected: " + cause));
            InRoom.TrySetException(new InvalidOperationException("disconnected: " + cause));
        };
    }

    private int errors;
    private int orderViolations;

    public NetworkRelayClient Client { get; }
    public TaskCompletionSource InLobby { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public TaskCompletionSource InRoom { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public List<double> LatenciesMs { get; } = new();
    public int Errors => Volatile.Read(ref errors);
    public int OrderViolations => Volatile.Read(ref orderViolations);
    public bool Stopping { get; set; }

    /// <summary>The "main thread" of a bot: one callback at a time.</summary>
    private void Run(Action action)
    {
        lock (gate) action();
    }

    private void OnEvent(RelayRoomEvent e)
    {
        // Taken first, so that parsing the card does not add to the latency.
        long now = Stopwatch.GetTimestamp();
        // Event 9 straight after 7 counts as one violation. The check comes before the filters
        // below, so it covers events of every code, during warm-up too.
        if (lastSequence >= 0 && e.Sequence != lastSequence + 1) orderViolations++;
        lastSequence = e.Sequence;
        if (e.Code != RoomEventCodes.Match) return;
        using var card = JsonDocument.Parse(e.Content[1].GetString()!);
        long sent = card.RootElement.GetProperty("sent").GetInt64();
        // Cards sent during the warm-up are left out by their send time, not by their arrival.
        if (sent < Volatile.Read(ref measureFrom)) return;
        LatenciesMs.Add(Stopwatch.GetElapsedTime(sent, now).TotalMilliseconds);
    }

    public void SetMeasureFrom(long timestamp) => Volatile.Write(ref measureFrom, timestamp);

    public (List<double> Latencies, int Errors, int Violations) Snapshot()
    {
        // The list is copied under the lock because callbacks may still be adding to it.
        lock (gate) return (LatenciesMs.ToList(), Errors, OrderViolations);
    }
}
