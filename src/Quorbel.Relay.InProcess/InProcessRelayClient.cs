using System.Text.Json;
using System.Text.Json.Nodes;
using Quorbel.Engine.Time;
using Quorbel.Platform.Relay;
using Quorbel.Protocol.Relay;
using Quorbel.Server.Relay;
using M = Quorbel.Protocol.Relay.RelayClientMethods;

namespace Quorbel.Relay.InProcess;

/// <summary>
/// A relay client wired straight to a <see cref="RelayCore"/> in the same process: no sockets, no threads.
/// Operations are queued and applied to the core at the next frame boundary of this client's dispatcher (or at once on
/// <see cref="IRelayClient.SendOutgoingCommands"/>), on the caller's thread. What the core sends is copied through
/// JSON, as on the real wire, and posted to the receiving client's dispatcher, so it arrives at that client's next
/// frame. With several engine hosts stepped by one test on manual clocks every run is the same.
/// The dispatcher must defer (run posts at the next frame, like <c>MainThreadInbox.Post</c>); running them inline
/// is not supported.
/// </summary>
public sealed class InProcessRelayClient : RelayClientBase
{
    private static readonly JsonSerializerOptions Web = new(JsonSerializerDefaults.Web);

    private readonly RelayCore core;
    private readonly Action<Action> dispatcher;
    private readonly int roundTripMs;
    private Wire? wire;

    /// <param name="core">The relay all in-process clients of a test share.</param>
    /// <param name="userId">The authenticated user id (what the hub would take from the token).</param>
    /// <param name="dispatcher">Runs an action at this client's next frame boundary (<c>EngineHost.Inbox.Post</c>).</param>
    public InProcessRelayClient(RelayCore core, string userId, Action<Action> dispatcher, InProcessRelayClientOptions? options = null)
        : base(dispatcher, options?.Clock ?? new RealClock(), options?.Log, (options ?? new InProcessRelayClientOptions()).SequenceGapTimeout)
    {
        this.core = core ?? throw new ArgumentNullException(nameof(core));
        this.dispatcher = dispatcher;
        UserId = userId ?? throw new ArgumentNullException(nameof(userId));
        roundTripMs = options?.RoundTripMs ?? 20;
        EventDelayFrames = options?.EventDelayFrames;
    }

    public string UserId { get; }

    /// <summary>
    /// Wire fault injection: extra frames a room event spends on the way to this client (0: none; a negative value
    /// loses it). Different delays reorder room events among themselves; everything else the relay sends this client
    /// (players entering and leaving, property changes, master switches, failures, the end of the connection) keeps
    /// its place in the one queue of this client's wire, as on a real connection: it arrives after every room event
    /// sent before it, and nothing sent after it arrives before it. Called under the core's room lock: it must be
    /// quick and must not touch the relay.
    /// </summary>
    public Func<RelayRoomEvent, int>? EventDelayFrames { get; set; }

    /// <summary>The server side of the current connection, or null.</summary>
    public RelayPeer? Peer => wire?.Peer;

    protected override void StartSession(long sessionId, RelayConnectRequest request)
    {
        var old = wire;
        wire = new Wire(this, sessionId);
        old?.Abort();
        Enqueue(sessionId, new RelayOperation(RelayHubMethods.Connect, request));
    }

    protected override void Enqueue(long sessionId, RelayOperation operation) => WireOf(sessionId)?.Enqueue(operation);

    protected override void Flush(long sessionId) => WireOf(sessionId)?.Flush();

    protected override void CloseSession(long sessionId)
    {
        if (WireOf(sessionId) is not { } w) return;
        w.Flush();
        if (w.Peer is { } peer) core.Disconnect(peer);
        else DeliverClosed(sessionId, RelayDisconnectCauses.ClientDisconnect);
    }

    protected override void AbortSession(long sessionId) => WireOf(sessionId)?.Abort();

    protected override void WatchSequenceGap(long sessionId) => WireOf(sessionId)?.WatchGap();

    private Wire? WireOf(long sessionId) => wire is { } w && w.Id == sessionId && !w.Closed ? w : null;

    private static T Copy<T>(T value) => JsonSerializer.Deserialize<T>(JsonSerializer.SerializeToUtf8Bytes(value, Web), Web)!;

    /// <summary>One connection: the queue of operations, the server-side peer and the core's sink for it.</summary>
    private sealed class Wire : IRelayPeerSink
    {
        private readonly InProcessRelayClient owner;
        private readonly Queue<RelayOperation> queue = new();
        private readonly List<Parcel> inFlight = new();
        private bool flushPosted;
        private bool pumping;
        private bool watchingGap;

        public Wire(InProcessRelayClient owner, long id)
        {
            this.owner = owner;
            Id = id;
        }

        public long Id { get; }

        public RelayPeer? Peer { get; private set; }

        public bool Closed { get; private set; }

        public void Enqueue(RelayOperation operation)
        {
            queue.Enqueue(operation);
            if (flushPosted) return;
            flushPosted = true;
            owner.dispatcher(() =>
            {
                flushPosted = false;
                if (!Closed) Flush();
            });
        }

        public void Flush()
        {
            while (!Closed && queue.TryDequeue(out var operation)) Apply(operation);
        }

        public void Abort()
        {
            if (Closed) return;
            Closed = true;
            queue.Clear();
            if (Peer is { } peer) owner.core.Disconnect(peer, RelayDisconnectCauses.TransportClosed);
        }

        public void WatchGap()
        {
            if (watchingGap) return;
            watchingGap = true;
            owner.dispatcher(Check);

            void Check()
            {
                if (Closed || !owner.SequenceGapOpen)
                {
                    watchingGap = false;
                    return;
                }
                owner.DeliverGapCheck(Id);
                owner.dispatcher(Check);
            }
        }

        private void Apply(RelayOperation op)
        {
            var core = owner.core;
            if (op.Method == RelayHubMethods.Connect)
            {
                if (core.Connect(this, owner.UserId, (RelayConnectRequest)op.Args[0]!, out var peer).IsOk)
                {
                    Peer = peer;
                    core.ReportRoundTrip(peer!, owner.roundTripMs);
                    owner.SetRoundTrip(owner.roundTripMs);
                }
                return;
            }
            if (Peer is not { } p)
            {
                OnOperationFailed(new RelayOperationFailed(op.Method, RelayErrorCodes.OperationNotAllowedInCurrentState, RelayErrorMessages.NotConnected));
                return;
            }
            switch (op.Method)
            {
                case RelayHubMethods.JoinLobby: core.JoinLobby(p); break;
                case RelayHubMethods.CreateRoom: core.CreateRoom(p, (RelayCreateRoomRequest)op.Args[0]!); break;
                case RelayHubMethods.JoinRoom: core.JoinRoom(p, (string)op.Args[0]!); break;
                case RelayHubMethods.JoinRoomWithPassword:
                    var join = (RelayJoinRoomRequest)op.Args[0]!;
                    core.JoinRoom(p, join.RoomName, join.Password);
                    break;
                case RelayHubMethods.JoinRandomRoom: core.JoinRandomRoom(p, (RelayJoinRandomRequest)op.Args[0]!); break;
                case RelayHubMethods.JoinRandomOrCreateRoom: core.JoinRandomOrCreateRoom(p, (RelayJoinRandomOrCreateRequest)op.Args[0]!); break;
                case RelayHubMethods.LeaveRoom: core.LeaveRoom(p); break;
                case RelayHubMethods.Disconnect: core.Disconnect(p); break;
                case RelayHubMethods.SetNickName: core.SetNickName(p, (string)op.Args[0]!); break;
                case RelayHubMethods.SetPlayerProperties: core.SetPlayerProperties(p, (JsonObject)op.Args[0]!, (int)op.Args[1]!); break;
                case RelayHubMethods.SetRoomProperties: core.SetRoomProperties(p, (JsonObject)op.Args[0]!); break;
                case RelayHubMethods.SetRoomPassword: core.SetRoomPassword(p, (string?)op.Args[0]); break;
                case RelayHubMethods.SetRoomOpen: core.SetRoomOpen(p, (bool)op.Args[0]!); break;
                case RelayHubMethods.SetRoomVisible: core.SetRoomVisible(p, (bool)op.Args[0]!); break;
                case RelayHubMethods.RaiseEvent:
                    var raise = (RelayRaiseEventRequest)op.Args[0]!;
                    core.RaiseEvent(p, raise.Code, raise.Content);
                    break;
                case RelayHubMethods.CloseConnection: core.CloseConnection(p, (int)op.Args[0]!); break;
                case RelayHubMethods.ReportRoundTrip: core.ReportRoundTrip(p, (int)op.Args[0]!); break;
                default: throw new InvalidOperationException("unknown relay operation " + op.Method);
            }
        }

        /// <summary>Something on its way to the client; a room event waits <see cref="FramesLeft"/>, a barrier waits its turn.</summary>
        private sealed class Parcel(string method, object? payload, int frames, bool barrier)
        {
            public string Method { get; } = method;
            public object? Payload { get; } = payload;
            public int FramesLeft { get; set; } = frames;
            public bool Barrier { get; } = barrier;
        }

        private void Send(string method, object? payload) => Post(new Parcel(method, payload, 0, barrier: true));

        /// <summary>Called under the core's locks (any thread): hands the parcel on now or queues it behind what is still on the wire.</summary>
        private void Post(Parcel parcel)
        {
            lock (inFlight)
            {
                if (inFlight.Count == 0 && parcel.FramesLeft <= 0)
                {
                    owner.Deliver(Id, parcel.Method, parcel.Payload);
                    return;
                }
                inFlight.Add(parcel);
                if (pumping) return;
                pumping = true;
            }
            owner.dispatcher(Pump);
        }

        /// <summary>Once a frame while parcels are on the wire: delayed events count down, then everything whose turn came goes.</summary>
        private void Pump()
        {
            lock (inFlight)
            {
                foreach (var p in inFlight) p.FramesLeft--;
                for (var i = 0; i < inFlight.Count;)
                {
                    var p = inFlight[i];
                    if (p.Barrier && i > 0) break;
                    if (p.FramesLeft > 0)
                    {
                        if (p.Barrier) break;
                        i++;
                        continue;
                    }
                    inFlight.RemoveAt(i);
                    owner.Deliver(Id, p.Method, p.Payload);
                }
                if (inFlight.Count == 0)
                {
                    pumping = false;
                    return;
                }
            }
            owner.dispatcher(Pump);
        }

        public void OnConnected(RelayConnected connected) => Send(M.OnConnected, Copy(connected));
        public void OnJoinedLobby() => Send(M.OnJoinedLobby, null);
        public void OnRoomListUpdate(IReadOnlyList<RelayRoomInfo> rooms) => Send(M.OnRoomListUpdate, Copy(rooms.ToArray()));
        public void OnJoinedRoom(RelayRoomState room) => Send(M.OnJoinedRoom, Copy(room));
        public void OnLeftRoom() => Send(M.OnLeftRoom, null);
        public void OnOperationFailed(RelayOperationFailed failure) => Send(M.OnOperationFailed, failure);
        public void OnPlayerEntered(RelayPlayerInfo player) => Send(M.OnPlayerEntered, Copy(player));
        public void OnPlayerLeft(RelayPlayerInfo player) => Send(M.OnPlayerLeft, Copy(player));
        public void OnMasterClientSwitched(int newMasterActorNumber) => Send(M.OnMasterClientSwitched, newMasterActorNumber);
        public void OnPlayerPropertiesChanged(RelayPlayerPropertiesChange change) => Send(M.OnPlayerPropertiesChanged, Copy(change));
        public void OnRoomPropertiesChanged(RelayRoomPropertiesChange change) => Send(M.OnRoomPropertiesChanged, Copy(change));
        public void OnDisconnected(string cause) => Send(M.OnDisconnected, cause);

        // One process holds every room of an in-process relay, so a room is never on another node: the join fails.
        public void OnRoomElsewhere(RelayRoomElsewhere elsewhere) =>
            Send(M.OnOperationFailed, new RelayOperationFailed(elsewhere.Operation, RelayErrorCodes.GameDoesNotExist, RelayErrorMessages.GameDoesNotExist));

        public void OnEvent(RelayRoomEvent roomEvent)
        {
            var copy = Copy(roomEvent);
            int frames = owner.EventDelayFrames?.Invoke(copy) ?? 0;
            if (frames < 0) return;
            Post(new Parcel(M.OnEvent, copy, frames, barrier: false));
        }
    }
}
