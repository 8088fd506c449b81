using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorbel.Protocol.Relay;
using Quorbel.Server.Relay;
using Quorbel.Bench.RelayLimits;

// Lobby flood: R rooms whose creators list as much as the relay lets them, then J lobby joins. The baseline, in
// the same run, is a core with the earlier limits (32 KB of properties per room, all listed, every row sent).
// Prints one JSON line: bytes and time per lobby join, with and without the row and byte limits, and their ratios.
// Usage: [--rooms R] [--joins J]
var arguments = args.Select((a, i) => (a, i)).Where(p => p.a.StartsWith("--", StringComparison.Ordinal))
    .ToDictionary(p => p.a[2..], p => args[p.i + 1]);
int rooms = int.Parse(arguments.GetValueOrDefault("rooms", "100"), CultureInfo.InvariantCulture);
int joins = int.Parse(arguments.GetValueOrDefault("joins", "200"), CultureInfo.InvariantCulture);

var earlier = new RelayServerOptions
{
    MaxRoomPropertiesBytes = 32 * 1024,
    MaxListedPropertiesBytes = 32 * 1024,
    MaxLobbyRowsPerJoin = int.MaxValue,
    MaxLobbyBytesPerJoin = int.MaxValue,
    MaxRoomsPerUser = int.MaxValue,
};
var baseline = Measure(new RelayCore(earlier), 30_000);
var bounded = Measure(new RelayCore(), 800);

Console.WriteLine(JsonSerializer.Serialize(new
{
    bench = "relay-lobby-flood",
    rooms,
    joins,
    baseline_bytes_per_join = baseline.Bytes,
    bounded_bytes_per_join = bounded.Bytes,
    bytes_ratio = Math.Round((double)baseline.Bytes / bounded.Bytes, 1),
    baseline_us_per_join = Math.Round(baseline.MicrosPerJoin, 1),
    bounded_us_per_join = Math.Round(bounded.MicrosPerJoin, 1),
    time_ratio = Math.Round(baseline.MicrosPerJoin / bounded.MicrosPerJoin, 1),
    bounded_rows = bounded.Rows,
}));

(long Bytes, int Rows, double MicrosPerJoin) Measure(RelayCore core, int nickLength)
{
    var keys = new[] { "game_type", "nick", "card_type", "bg" };
    for (int i = 0; i < rooms; i++)
    {
        var props = new JsonObject { ["game_type"] = "custom", ["nick"] = new string('n', nickLength), ["card_type"] = 0, ["bg"] = 0 };
        var host = Connect(core, "host" + i);
        var r = core.CreateRoom(host.Peer, new RelayCreateRoomRequest("room" + i, new RelayRoomOptions(4, CustomRoomProperties: props, LobbyPropertyKeys: keys)));
        if (!r.IsOk) throw new InvalidOperationException(r.ToString());
    }
    var probe = Connect(core, "probe");
    core.JoinLobby(probe.Peer);
    long bytes = JsonSerializer.SerializeToUtf8Bytes(probe.Sink.Rows).Length;
    int rows = probe.Sink.Rows.Count;

    var joiners = Enumerable.Range(0, joins).Select(i => Connect(core, "j" + i)).ToArray();
    var watch = Stopwatch.StartNew();
    foreach (var j in joiners)
    {
        core.JoinLobby(j.Peer);
        // What the transport does with every row: write it out.
        JsonSerializer.SerializeToUtf8Bytes(j.Sink.Rows);
        j.Sink.Rows.Clear();
    }
    watch.Stop();
    return (bytes, rows, watch.Elapsed.TotalMicroseconds / joins);
}

static (RelayPeer Peer, RowSink Sink) Connect(RelayCore core, string user)
{
    var sink = new RowSink();
    core.Connect(sink, user, new RelayConnectRequest("", "bench"), out var peer);
    return (peer!, sink);
}
