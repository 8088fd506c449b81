/*
 * Drives the relay through SocketBot clients, in phases that depend on each other: SetupAsync
 * signs every bot in for a token, opens and greets every connection, then fills the rooms. After
 * that Raise posts cards and Snapshot gathers what the bots measured. The flat bots array is the
 * shared layout: room r owns the four slots from r * 4, so room 2 has bots 8 to 11, and bot 8 both
 * creates the room and sends.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Quorbel.Protocol.Relay;

namespace Quorbel.Bench.Relay;

/// <summary>
/// Rooms of four bots on the relay hub, speaking its protocol (JSON hub protocol over a WebSocket, as the real client
/// does without negotiation): the first bot creates the room, the others join it by name.
/// </summary>
internal sealed class RelayLoad : ILoad
{
    private static readonly BotWire Wire = BotWire.Relay;
    private readonly Uri address;
    private SocketBot[] bots = [];
    private BotHeartbeat? heartbeat;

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
                // Each iteration writes only its own slot, so the parallel sign-ins need no lock.
                tokens[i] = JsonNode.Parse(await response.Content.ReadAsStringAsync(ct))!["idToken"]!.GetValue<string>();
            });
        }
        bots = new SocketBot[clients];
        for (int i = 0; i < clients; i++) bots[i] = new SocketBot(Wire.Separator);
        heartbeat = new BotHeartbeat(bots, Wire);
        var hub = new UriBuilder(new Uri(address, RelayHubMethods.Path)) { Scheme = address.Scheme == "https" ? "wss" : "ws" }.Uri;
        await Parallel.ForAsync(0, clients, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, _) =>
        {
            var bot = bots[i];
            await bot.ConnectAsync(hub, tokens[i]);
            // The wait is set up before the send so a quick answer is not missed. Any record with
            // a brace counts as the handshake answer, but SocketBot tests the failure text first,
            // so an error record fails the setup.
            var opened = bot.Expect("{", "\"error\"");
            await bot.SendAsync(Record("{\"protocol\":\"json\",\"version\":1}"));
            await opened;
            // Set only now because the handshake must be the first message on the connection, and
            // a live bot may be sent heartbeats.
            bot.Live = true;
            var connected = bot.Expect(RelayClientMethods.OnConnected, RelayClientMethods.OnOperationFailed);
            await bot.SendAsync(Invocation(RelayHubMethods.Connect, "{\"region\":\"\",\"appVersion\":\"bench\"}"));
            await connected;
        });
        await Parallel.ForAsync(0, Rooms, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (r, _) =>
        {
            var name = "bench-" + Guid.NewGuid().ToString("N");
            var master = bots[r * PerRoom];
            var created = master.Expect(RelayClientMethods.OnJoinedRoom, RelayClientMethods.OnOperationFailed);
            await master.SendAsync(Invocation(RelayHubMethods.CreateRoom,
                $"{{\"roomName\":\"{name}\",\"options\":{{\"maxPlayers\":{PerRoom},\"isVisible\":false,\"isOpen\":true}}}}"));
            // Joining goes by name, so the room must exist first; rooms fill in parallel, but the
            // steps within one room run in turn.
            await created;
            for (int k = 1; k < PerRoom; k++)
            {
                var bot = bots[r * PerRoom + k];
                var joined = bot.Expect(RelayClientMethods.OnJoinedRoom, RelayClientMethods.OnOperationFailed);
                await bot.SendAsync(Invocation(RelayHubMethods.JoinRoom, $"\"{name}\""));
                await joined;
            }
        });
    }

    public void SetMeasureFrom(long timestamp)
    {
        foreach (var b in bots) b.SetMeasureFrom(timestamp);
    }

    /// <summary>
    /// Needs SetupAsync to have run, as the array is empty before it.
    /// </summary>
    public void Raise(int room, long sent) => bots[room * PerRoom].Post(Wire.Card(sent));

    public LoadSnapshot Snapshot() => LoadSnapshot.Of(bots);

    public async ValueTask DisposeAsync()
    {
        heartbeat?.Dispose();
        await Parallel.ForEachAsync(bots, async (b, _) => await b.DisposeAsync());
    }

    /// <summary>
    /// Neither part is escaped, and argument must already be JSON, so a string brings its own
    /// quotes: a join of room x yields "arguments":["x"].
    /// </summary>
    private static byte[] Invocation(string target, string argument) =>
        Record($"{{\"type\":1,\"target\":\"{target}\",\"arguments\":[{argument}]}}");

    /// <summary>
    /// The separator ends each record, so the receiver can tell where one stops within a message.
    /// </summary>
    private static byte[] Record(string json) => Encoding.UTF8.GetBytes(json + (char)BotWire.RecordSeparator);
}
