using System.Text.Json.Nodes;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Logging;
using Quorbel.Protocol.Relay;
using Quorbel.Relay.InProcess;
using Quorbel.Server.Relay;

namespace Quorbel.Server.Tests.Relay;

/// <summary>Several engine hosts on manual clocks, each with an in-process relay client on one core, stepped together.</summary>
internal sealed class InProcessTable : IDisposable
{
    public InProcessTable(int players, Func<int, Func<RelayRoomEvent, int>?>? delays = null)
    {
        for (int i = 0; i < players; i++)
        {
            var log = new MemoryLog();
            var host = new EngineHost(new EngineHostOptions { LoggerFactory = log });
            var client = new InProcessRelayClient(Core, "u" + i, host.Inbox.Post, new InProcessRelayClientOptions
            {
                Clock = host.Clock,
                Log = host.Log,
                EventDelayFrames = delays?.Invoke(i),
            });
            var seen = new List<RelayRoomEvent>();
            client.EventReceived += e => seen.Add(e);
            Seats.Add(new Seat(host, client, log, seen));
        }
    }

    public RelayCore Core { get; } = new();

    public List<Seat> Seats { get; } = new();

    public Seat this[int i] => Seats[i];

    /// <summary>One frame of every host, in seat order.</summary>
    public void Step()
    {
        foreach (var s in Seats) s.Host.Step();
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Step();
    }

    /// <summary>
    /// Every seat connected and in one room of <paramref name="maxPlayers"/>, seat 0 its master, which then announced
    /// the seats in table order (room event 1; forgotten by <see cref="Seat.Seen"/>), so each may push its own.
    /// </summary>
    public void SeatEveryoneInOneRoom(int maxPlayers = 4)
    {
        foreach (var s in Seats)
        {
            s.Client.ConnectToRegion("", "1.0");
            s.Client.JoinLobby();
        }
        Frames(3);
        this[0].Client.CreateRoom("table", new RelayRoomOptions(maxPlayers));
        Frames(3);
        foreach (var s in Seats.Skip(1)) s.Client.JoinRoom("table");
        Frames(3);
        Assert.All(Seats, s => Assert.Equal(Seats.Count, s.Client.PlayerList.Count));
        var seatList = JsonNode.Parse(RelayClient.SeatList(Seats.Select((_, i) => (string?)("u" + i)).ToArray()))!;
        this[0].Client.RaiseEvent(RoomEventCodes.Room, seatList);
        this[0].Client.SendOutgoingCommands();
        Frames(6);
        Assert.All(Seats, s => Assert.Single(s.Seen));
        foreach (var s in Seats) s.Seen.Clear();
    }

    public void Dispose()
    {
        foreach (var s in Seats) s.Host.Dispose();
    }

    internal sealed record Seat(EngineHost Host, InProcessRelayClient Client, MemoryLog Log, List<RelayRoomEvent> Seen)
    {
        public void Push(int seat) => Client.RaiseEvent(RoomEventCodes.Push, JsonValue.Create(seat));

        public IEnumerable<(long, int)> Order => Seen.Select(e => (e.Sequence, e.Content.GetInt32()));
    }
}
