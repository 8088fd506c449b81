namespace Quorbel.Server.Relay;

/// <summary>
/// One connection to the relay. Created by <see cref="RelayCore.Connect"/>; pass it to every core operation.
/// Its fields change only inside the core, under the connection's own operation lock.
/// </summary>
public sealed class RelayPeer
{
    private volatile RelayPeerState state = RelayPeerState.Connected;
    private volatile RelayRoom? room;
    private volatile PropertyBag properties = PropertyBag.Empty;
    private int lastRoundTripMs = -1;

    internal RelayPeer(RelayCore core, long id, string userId, RelaySpace space, IRelayPeerSink sink)
    {
        Core = core;
        Id = id;
        UserId = userId;
        Space = space;
        Sink = sink;
    }

    public long Id { get; }

    /// <summary>The authenticated user id, from the transport.</summary>
    public string UserId { get; }

    /// <summary>The relay nickname; it can only ever be the user id.</summary>
    public string NickName => UserId;

    public string Region => Space.Region;

    public string AppVersion => Space.AppVersion;

    public RelayPeerState State => state;

    /// <summary>Name of the current room, or null.</summary>
    public string? RoomName => room?.Name;

    /// <summary>Actor number in the current room; 0 outside a room.</summary>
    public int ActorNumber { get; internal set; }

    /// <summary>Last round-trip time the transport reported, in milliseconds; -1 before the first reading.</summary>
    public int LastRoundTripMs => Volatile.Read(ref lastRoundTripMs);

    internal RelayCore Core { get; }
    internal RelaySpace Space { get; }
    internal IRelayPeerSink Sink { get; }
    internal object OperationGate { get; } = new();

    internal RelayPeerState StateValue { set => state = value; }

    internal RelayRoom? Room { get => room; set => room = value; }

    internal PropertyBag Properties { get => properties; set => properties = value; }

    /// <summary>Membership in the lobby; guarded by the space's lock.</summary>
    internal bool InLobby { get; set; }

    internal void SetRoundTrip(int ms) => Volatile.Write(ref lastRoundTripMs, ms);
}
