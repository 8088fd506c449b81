/*
 * Drives a card-raising load over several nodes, for a caller that works through ILoad. SetupAsync
 * must finish first: it signs in all bots, connects them to their lobbies and fills the rooms,
 * each stage waiting for the one before. Raise then sends a stamped card from a room's first bot,
 * and Snapshot merges what the bots recorded. The methods share one flat bot array in which room r
 * owns the four entries from r * PerRoom on.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Quorbel.Bench.Relay;
using Quorbel.Engine.Logging;
using Quorbel.Protocol.Relay;

namespace Quorbel.Bench.Nodes;

/// <summary>
/// Rooms of four relay bots (the real network client) spread over the nodes: bot i signs in and connects to node
/// i mod N, the room's first bot creates it on its node, the others join it by name and are moved to that node
/// when they are on another one.
/// </summary>
internal sealed class SpreadRelayLoad : ILoad
{
    private readonly Uri[] nodes;
    private readonly MemoryLog log = new();
    /// <summary>
    /// Empty until SetupAsync fills it: before that, Raise fails on its index, while the loops over
    /// the bots do nothing.
    /// </summary>
    private BenchBot[] bots = [];

    public SpreadRelayLoad(Uri[] nodes, int rooms)
    {
        this.nodes = nodes;
        Rooms = rooms;
    }

    public int Rooms { get; }

    public int PerRoom => 4;

    /// <summary>Joins of a bot whose room is on another node than its own (each is moved there).</summary>
    public int JoinsAcrossNodes { get; private set; }

    public async Task SetupAsync()
    {
        int clients = Rooms * PerRoom;
        var tokens = new string[clients];
        var http = nodes.Select(n => new HttpClient { BaseAddress = n }).ToArray();
        // Each iteration writes only its own slot of the token array, so the parallel sign-ins
        // need no lock.
        await Parallel.ForAsync(0, clients, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
        {
            using var response = await http[i % nodes.Length].PostAsJsonAsync("auth/v1/signInAnonymously", new { }, ct);
            response.EnsureSuccessStatusCode();
            tokens[i] = JsonNode.Parse(await response.Content.ReadAsStringAsync(ct))!["idToken"]!.GetValue<string>();
        });
        foreach (var h in http) h.Dispose();
        var gameLog = new GameLog(log);
        bots = new BenchBot[clients];
        for (int i = 0; i < clients; i++) bots[i] = new BenchBot(nodes[i % nodes.Length], tokens[i], gameLog, long.MaxValue);

        await Parallel.ForAsync(0, clients, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, ct) =>
        {
            bots[i].Client.ConnectToRegion("", "bench");
            bots[i].Client.JoinLobby();
            bots[i].Client.SendOutgoingCommands();
            await bots[i].InLobby.Task.WaitAsync(TimeSpan.FromSeconds(120), ct);
        });
        // A local, because Interlocked needs a ref and a property cannot be passed as one.
        int moved = 0;
        await Parallel.ForAsync(0, Rooms, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (r, ct) =>
        {
            var name = "bench-" + Guid.NewGuid().ToString("N");
            var master = bots[r * PerRoom];
            master.Client.CreateRoom(name, new RelayRoomOptions(PerRoom, IsVisible: false));
            master.Client.SendOutgoingCommands();
            // The joins go by name, so the room must exist before the first is sent; a wait over
            // 120 seconds throws and ends the setup.
            await master.InRoom.Task.WaitAsync(TimeSpan.FromSeconds(120), ct);
            for (int k = 1; k < PerRoom; k++)
            {
                // With 3 nodes, room 1 has bots 4 to 7 on nodes 1, 2, 0 and 1; its creator is on
                // node 1, so two joins count.
                if ((r * PerRoom + k) % nodes.Length != (r * PerRoom) % nodes.Length) Interlocked.Increment(ref moved);
                bots[r * PerRoom + k].Client.JoinRoom(name);
                bots[r * PerRoom + k].Client.SendOutgoingCommands();
            }
            // Awaited only after all three joins are sent, so that they overlap.
            for (int k = 1; k < PerRoom; k++) await bots[r * PerRoom + k].InRoom.Task.WaitAsync(TimeSpan.FromSeconds(120), ct);
        });
        JoinsAcrossNodes = moved;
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
        // The log is shared by all bots, so its entries are added once, outside the loop.
        violations += log.Errors.Count(e => e.Contains("room event"));
        return new LoadSnapshot(all, errors, violations);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var b in bots) b.Stopping = true;
        await Parallel.ForEachAsync(bots, async (b, _) => await b.Client.DisposeAsync());
    }
}
