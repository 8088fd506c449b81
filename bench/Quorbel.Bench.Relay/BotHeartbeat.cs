namespace Quorbel.Bench.Relay;

/// <summary>
/// What every client sends besides its cards, for all bots of a process from one timer: a round-trip ping every
/// five seconds and a keep-alive every two seconds between them (the relay cuts a client silent for eight seconds).
/// Each bot has its own phase, so the sends are spread evenly.
/// </summary>
internal sealed class BotHeartbeat : IDisposable
{
    private const int TicksPerSecond = 10;

    private readonly SocketBot[] bots;
    private readonly BotWire wire;
    private readonly Timer timer;
    private long tick;

    public BotHeartbeat(SocketBot[] bots, BotWire wire)
    {
        this.bots = bots;
        this.wire = wire;
        timer = new Timer(_ => Beat(), null, 0, 1000 / TicksPerSecond);
    }

    private void Beat()
    {
        long t = Interlocked.Increment(ref tick);
        int slot = (int)(t % TicksPerSecond);
        long second = t / TicksPerSecond;
        for (int i = slot; i < bots.Length; i += TicksPerSecond)
        {
            long phase = second + i; // so that not all bots ping in the same second
            if (phase % 5 == 0) bots[i].Beat(wire.Ping);
            else if (phase % 2 == 0) bots[i].Beat(wire.KeepAlive);
        }
    }

    public void Dispose() => timer.Dispose();
}
