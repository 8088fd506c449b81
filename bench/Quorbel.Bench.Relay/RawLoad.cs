namespace Quorbel.Bench.Relay;

/// <summary>The same rooms of four over the raw WebSocket fan-out, with the same bots: the first socket of each room sends.</summary>
internal sealed class RawLoad : ILoad
{
    private static readonly BotWire Wire = BotWire.Raw;
    private readonly Uri address;
    private SocketBot[] bots = [];
    private BotHeartbeat? heartbeat;

    public RawLoad(Uri address, int rooms)
    {
        this.address = address;
        Rooms = rooms;
    }

    public int Rooms { get; }

    public int PerRoom => 4;

    public async Task SetupAsync()
    {
        bots = new SocketBot[Rooms * PerRoom];
        for (int i = 0; i < bots.Length; i++) bots[i] = new SocketBot(Wire.Separator);
        heartbeat = new BotHeartbeat(bots, Wire);
        var ws = new UriBuilder(address) { Scheme = "ws", Path = "/ws" };
        var prefix = Guid.NewGuid().ToString("N");
        await Parallel.ForAsync(0, bots.Length, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, _) =>
        {
            var room = new UriBuilder(ws.Uri) { Query = "room=" + prefix + "-" + (i / PerRoom) }.Uri;
            await bots[i].ConnectAsync(room, null);
            // The server answers a ping only once it has registered the socket in its room.
            var registered = bots[i].Expect("Ping");
            await bots[i].SendAsync(Wire.Ping);
            await registered;
            bots[i].Live = true;
        });
    }

    public void SetMeasureFrom(long timestamp)
    {
        foreach (var b in bots) b.SetMeasureFrom(timestamp);
    }

    public void Raise(int room, long sent) => bots[room * PerRoom].Post(Wire.Card(sent));

    public LoadSnapshot Snapshot() => LoadSnapshot.Of(bots);

    public async ValueTask DisposeAsync()
    {
        heartbeat?.Dispose();
        await Parallel.ForEachAsync(bots, async (b, _) => await b.DisposeAsync());
    }
}
