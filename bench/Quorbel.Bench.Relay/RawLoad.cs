using System.Text;

namespace Quorbel.Bench.Relay;

/// <summary>The same rooms of four over the raw WebSocket fan-out: the first socket of each room sends.</summary>
internal sealed class RawLoad : ILoad
{
    private readonly Uri address;
    private RawSocketBot[] bots = [];

    public RawLoad(Uri address, int rooms)
    {
        this.address = address;
        Rooms = rooms;
    }

    public int Rooms { get; }

    public int PerRoom => 4;

    public async Task SetupAsync()
    {
        bots = new RawSocketBot[Rooms * PerRoom];
        for (int i = 0; i < bots.Length; i++) bots[i] = new RawSocketBot();
        var ws = new UriBuilder(address) { Scheme = "ws", Path = "/ws" };
        var prefix = Guid.NewGuid().ToString("N");
        await Parallel.ForAsync(0, bots.Length, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, _) =>
        {
            var room = new UriBuilder(ws.Uri) { Query = "room=" + prefix + "-" + (i / PerRoom) }.Uri;
            await bots[i].ConnectAsync(room);
        });
        await Task.Delay(500); // the server registers each socket just after accepting it
    }

    public void SetMeasureFrom(long timestamp)
    {
        foreach (var b in bots) b.SetMeasureFrom(timestamp);
    }

    public void Raise(int room, long sent) => bots[room * PerRoom].Send(Encoding.UTF8.GetBytes(CardStamp.Card(sent)));

    public LoadSnapshot Snapshot()
    {
        var all = new List<double>();
        int errors = 0;
        foreach (var b in bots)
        {
            var (lat, e) = b.Snapshot();
            all.AddRange(lat);
            errors += e;
        }
        return new LoadSnapshot(all, errors, 0);
    }

    public async ValueTask DisposeAsync() => await Parallel.ForEachAsync(bots, async (b, _) => await b.DisposeAsync());
}
