using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Quorbel.Engine.Logging;
using Quorbel.Protocol.Relay;

namespace Quorbel.Bench.Relay;

/// <summary>Rooms of four relay bots (the real network client) on one server: the first bot creates, the others join.</summary>
internal sealed class RelayLoad : ILoad
{
    private readonly Uri address;
    private readonly MemoryLog log = new();
    private BenchBot[] bots = [];

    public RelayLoad(Uri address, int rooms)
    {
        this.address = address;
        Rooms = rooms;
    }

    public int Rooms { get; }

    public int PerRoom => 4;

    public async Task SetupAsync()
    {
        int clients = Rooms * PerRoom;
        var tokens = new string[clients];
        using (var http = new HttpClient { BaseAddress = address })
        {
            await Parallel.ForAsync(0, clients, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
            {
                using var response = await http.PostAsJsonAsync("auth/v1/signInAnonymously", new { }, ct);
                response.EnsureSuccessStatusCode();
                tokens[i] = JsonNode.Parse(await response.Content.ReadAsStringAsync(ct))!["idToken"]!.GetValue<string>();
            });
        }
        var gameLog = new GameLog(log);
        bots = new BenchBot[clients];
        for (int i = 0; i < clients; i++) bots[i] = new BenchBot(address, tokens[i], gameLog, long.MaxValue);

        await Parallel.ForAsync(0, clients, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, ct) =>
        {
            bots[i].Client.ConnectToRegion("", "bench");
            bots[i].Client.JoinLobby();
            bots[i].Client.SendOutgoingCommands();
            await bots[i].InLobby.Task.WaitAsync(TimeSpan.FromSeconds(120), ct);
        });
        await Parallel.ForAsync(0, Rooms, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (r, ct) =>
        {
            var name = "bench-" + Guid.NewGuid().ToString("N");
            var master = bots[r * PerRoom];
            master.Client.CreateRoom(name, new RelayRoomOptions(PerRoom, IsVisible: false));
            master.Client.SendOutgoingCommands();
            await master.InRoom.Task.WaitAsync(TimeSpan.FromSeconds(120), ct);
            for (int k = 1; k < PerRoom; k++)
            {
                bots[r * PerRoom + k].Client.JoinRoom(name);
                bots[r * PerRoom + k].Client.SendOutgoingCommands();
            }
            for (int k = 1; k < PerRoom; k++) await bots[r * PerRoom + k].InRoom.Task.WaitAsync(TimeSpan.FromSeconds(120), ct);
        });
    }

    public void SetMeasureFrom(long timestamp)
    {
        foreach (var b in bots) b.SetMeasureFrom(timestamp);
    }

    public void Raise(int room, long sent)
    {
        var master = bots[room * PerRoom].Client;
        master.RaiseEvent(RoomEventCodes.Match, new JsonArray(RoomEventActions.ShowCard, CardStamp.Card(sent)));
        master.SendOutgoingCommands();
    }

    public LoadSnapshot Snapshot()
    {
        var all = new List<double>();
        int errors = 0, violations = 0;
        foreach (var b in bots)
        {
            var (lat, e, v) = b.Snapshot();
            all.AddRange(lat);
            errors += e;
            violations += v;
        }
        violations += log.Errors.Count(e => e.Contains("room event"));
        return new LoadSnapshot(all, errors, violations);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var b in bots) b.Stopping = true;
        await Parallel.ForEachAsync(bots, async (b, _) => await b.Client.DisposeAsync());
    }
}
