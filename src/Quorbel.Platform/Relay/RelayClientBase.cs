using System.Text.Json;
using System.Text.Json.Nodes;
using Quorbel.Engine.Logging;
using Quorbel.Engine.Time;
using Quorbel.Protocol.Relay;

namespace Quorbel.Platform.Relay;

/// <summary>
/// What every relay transport shares: the client's view of the connection, lobby and room, the queue of outgoing
/// operations, the in-order play-out of room events and the callbacks.
/// Threading: call members on the main thread only. A transport hands what arrives to <see cref="Deliver"/> from
/// any thread; it is applied and its callback raised inside an action given to the dispatcher, so state and
/// callbacks only ever change on the main thread, in arrival order. Everything of an ended connection that still
/// arrives is dropped.
/// </summary>
public abstract class RelayClientBase : IRelayClient
{
    private const string TransportClosed = "#closed";
    private const string CheckGap = "#check-gap";
    private const string Moved = "#moved";

    private readonly Action<Action> dispatcher;
    private readonly RoomEventSequencer sequencer = new();
    private readonly List<RelayRoomInfo> roomList = new();
    private long session;
    private RelayConnected? connection;
    private RelayClientRoom? room;
    private RelayConnectionState stateBeforeOperation;
    private int roundTrip;
    private volatile bool gapOpen;

    protected RelayClientBase(Action<Action> dispatcher, IClock clock, GameLog? log, TimeSpan sequenceGapTimeout)
    {
        this.dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Log = log ?? new GameLog();
        SequenceGapTimeout = sequenceGapTimeout;
    }

    protected IClock Clock { get; }

    protected GameLog Log { get; }

    /// <summary>How long a gap in a room's event numbers may stay open before the connection counts as broken.</summary>
    public TimeSpan SequenceGapTimeout { get; }

    /// <summary>The id of the current connection attempt; what arrives for another one is dropped.</summary>
    protected long Session => Volatile.Read(ref session);

    /// <summary>True while room events are held back waiting for a missing one (readable from any thread).</summary>
    protected bool SequenceGapOpen => gapOpen;

    // ---- state ------------------------------------------------------------------------------------------

    public RelayConnectionState State { get; private set; } = RelayConnectionState.Disconnected;

    public bool IsConnected => State is not (RelayConnectionState.Disconnected or RelayConnectionState.Connecting);

    public bool InLobby => State == RelayConnectionState.InLobby;

    public bool InRoom => room is not null;

    public string? Region => connection?.Region;

    /// <summary>The server's answer to the last successful connect, or null.</summary>
    public RelayConnected? ConnectionInfo => connection;

    public int RoundTripTime => Volatile.Read(ref roundTrip);

    public string NickName => connection?.UserId ?? "";

    public IRelayPlayer? LocalPlayer => room?.LocalPlayer;

    public IReadOnlyList<IRelayPlayer> PlayerList => room?.Players ?? (IReadOnlyList<IRelayPlayer>)[];

    public IRelayPlayer? MasterClient => room?.Find(room.MasterActorNumber);

    public bool IsMasterClient => room is not null && room.MasterActorNumber == room.LocalPlayer.ActorNumber;

    public IRelayRoom? CurrentRoom => room;

    /// <summary>The current room with its concrete player type.</summary>
    public RelayClientRoom? Room => room;

    public IReadOnlyList<RelayRoomInfo> RoomList => roomList;

    /// <summary>Room events held back because an earlier one is missing.</summary>
    public int HeldEventCount => sequencer.HeldCount;

    // ---- callbacks ----------------------------------------------------------------------------------------

    /// <summary>Reached the service's master server: after connecting, and again after each leave of a room.</summary>
    public event Action<RelayConnected>? Connected;
    public event Action? JoinedLobby;
    public event Action<IReadOnlyList<RelayRoomInfo>>? RoomListUpdated;
    public event Action? JoinedRoom;
    /// <summary>Raised just before <see cref="JoinedRoom"/> when this client created the room.</summary>
    public event Action? CreatedRoom;
    public event Action<int, string>? CreateRoomFailed;
    public event Action<int, string>? JoinRoomFailed;
    public event Action<int, string>? JoinRandomFailed;
    /// <summary>Every refused operation, including those reported by the three failure events.</summary>
    public event Action<RelayOperationFailed>? OperationFailed;
    public event Action? LeftRoom;
    public event Action<IRelayPlayer>? PlayerEntered;
    public event Action<IRelayPlayer>? PlayerLeft;
    public event Action<IRelayPlayer>? MasterClientSwitched;
    public event Action<IRelayPlayer, JsonObject>? PlayerPropertiesChanged;
    public event Action<JsonObject>? RoomPropertiesChanged;
    public event Action<RelayRoomEvent>? EventReceived;
    public event Action<string>? Disconnected;

    // ---- operations ---------------------------------------------------------------------------------------

    public void ConnectToRegion(string region, string appVersion)
    {
        if (State != RelayConnectionState.Disconnected)
        {
            Log.LogError($"relay: connect ignored, the client is {State}");
            return;
        }
        var id = Interlocked.Increment(ref session);
        State = RelayConnectionState.Connecting;
        connection = null;
        Volatile.Write(ref roundTrip, 0);
        StartSession(id, new RelayConnectRequest(region ?? "", appVersion ?? ""));
    }

    public void ConnectToBestRegion(string appVersion) => ConnectToRegion(IRelayClient.BestRegion, appVersion);

    public void JoinLobby() => Operation(RelayConnectionState.JoiningLobby, new RelayOperation(RelayHubMethods.JoinLobby));

    public void CreateRoom(string? roomName, RelayRoomOptions options)
    {
        Operation(RelayConnectionState.Joining, new RelayOperation(RelayHubMethods.CreateRoom, new RelayCreateRoomRequest(roomName, Detached(options))));
    }

    /// <summary>A copy the caller can go on changing while the operation waits in the queue.</summary>
    private static RelayRoomOptions Detached(RelayRoomOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return options with
        {
            CustomRoomProperties = (JsonObject?)options.CustomRoomProperties?.DeepClone(),
            LobbyPropertyKeys = options.LobbyPropertyKeys?.ToArray(),
        };
    }

    public void JoinRoom(string roomName) => Operation(RelayConnectionState.Joining, new RelayOperation(RelayHubMethods.JoinRoom, roomName));

    public void JoinRoom(string roomName, string? password)
    {
        if (string.IsNullOrEmpty(password)) JoinRoom(roomName);
        else Operation(RelayConnectionState.Joining, new RelayOperation(RelayHubMethods.JoinRoomWithPassword, new RelayJoinRoomRequest(roomName, password)));
    }

    public void JoinRandomRoom(JsonObject? expectedProperties, int expectedMaxPlayers) =>
        Operation(RelayConnectionState.Joining, new RelayOperation(RelayHubMethods.JoinRandomRoom,
            new RelayJoinRandomRequest((JsonObject?)expectedProperties?.DeepClone(), expectedMaxPlayers)));

    public void JoinRandomOrCreateRoom(JsonObject? expectedProperties, int expectedMaxPlayers, RelayRoomOptions createOptions) =>
        Operation(RelayConnectionState.Joining, new RelayOperation(RelayHubMethods.JoinRandomOrCreateRoom,
            new RelayJoinRandomOrCreateRequest((JsonObject?)expectedProperties?.DeepClone(), expectedMaxPlayers, Detached(createOptions))));

    public void LeaveRoom() => Operation(RelayConnectionState.Leaving, new RelayOperation(RelayHubMethods.LeaveRoom));

    public void Disconnect()
    {
        if (State is RelayConnectionState.Disconnected or RelayConnectionState.Disconnecting) return;
        State = RelayConnectionState.Disconnecting;
        CloseSession(Session);
    }

    public void SetNickName(string nickName) => Operation(null, new RelayOperation(RelayHubMethods.SetNickName, nickName));

    public void SetLocalPlayerProperties(JsonObject changes) =>
        Operation(null, new RelayOperation(RelayHubMethods.SetPlayerProperties, Detach(changes), 0));

    public void SetPlayerProperties(IRelayPlayer player, JsonObject changes)
    {
        ArgumentNullException.ThrowIfNull(player);
        Operation(null, new RelayOperation(RelayHubMethods.SetPlayerProperties, Detach(changes), player.IsLocal ? 0 : player.ActorNumber));
    }

    public void SetRoomProperties(JsonObject changes) => Operation(null, new RelayOperation(RelayHubMethods.SetRoomProperties, Detach(changes)));

    public void SetRoomPassword(string? password) => Operation(null, new RelayOperation(RelayHubMethods.SetRoomPassword, password));

    public void SetRoomOpen(bool open) => Operation(null, new RelayOperation(RelayHubMethods.SetRoomOpen, open));

    public void SetRoomVisible(bool visible) => Operation(null, new RelayOperation(RelayHubMethods.SetRoomVisible, visible));

    public void RaiseEvent(byte code, JsonNode content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var snapshot = JsonSerializer.SerializeToElement(content);
        Operation(null, new RelayOperation(RelayHubMethods.RaiseEvent, new RelayRaiseEventRequest(code, snapshot)));
    }

    public void SendOutgoingCommands()
    {
        if (State != RelayConnectionState.Disconnected) Flush(Session);
    }

    public bool CloseConnection(IRelayPlayer player)
    {
        if (room is null || player is null || !IsMasterClient || player.IsLocal || room.Find(player.ActorNumber) is null)
            return false;
        Operation(null, new RelayOperation(RelayHubMethods.CloseConnection, player.ActorNumber));
        return true;
    }

    // ---- transport side -----------------------------------------------------------------------------------

    /// <summary>Opens the transport of a new connection attempt and sends <see cref="RelayHubMethods.Connect"/> first.</summary>
    protected abstract void StartSession(long sessionId, RelayConnectRequest request);

    /// <summary>Queues an operation; it goes out at the transport's next regular send or at <see cref="Flush"/>.</summary>
    protected abstract void Enqueue(long sessionId, RelayOperation operation);

    /// <summary>Sends what is queued now.</summary>
    protected abstract void Flush(long sessionId);

    /// <summary>
    /// The client asked to disconnect: send what is queued and a <see cref="RelayHubMethods.Disconnect"/>, then close.
    /// The transport reports the end through <see cref="Deliver"/> (the server's disconnected callback) or
    /// <see cref="DeliverClosed"/>.
    /// </summary>
    protected abstract void CloseSession(long sessionId);

    /// <summary>Drops the transport at once, without telling the server anything more.</summary>
    protected abstract void AbortSession(long sessionId);

    /// <summary>A gap in the room's events opened; the transport must call <see cref="DeliverGapCheck"/> until it closes.</summary>
    protected abstract void WatchSequenceGap(long sessionId);

    /// <summary>Something the server sent (a <see cref="RelayClientMethods"/> name and its payload); callable from any thread.</summary>
    protected void Deliver(long sessionId, string method, object? payload) =>
        dispatcher(() => Apply(sessionId, method, payload));

    /// <summary>The transport closed by itself (or could not open); callable from any thread.</summary>
    protected void DeliverClosed(long sessionId, string cause) => Deliver(sessionId, TransportClosed, cause);

    /// <summary>
    /// The transport moved the connection to another server node (to join a room held there); this is that node's
    /// answer to the connect. Nothing else changes and no callback is raised. Callable from any thread.
    /// </summary>
    protected void DeliverMoved(long sessionId, RelayConnected connected) => Deliver(sessionId, Moved, connected);

    /// <summary>Asks for a check of an open sequence gap on the main thread; callable from any thread.</summary>
    protected void DeliverGapCheck(long sessionId) => Deliver(sessionId, CheckGap, null);

    protected void SetRoundTrip(int milliseconds) => Volatile.Write(ref roundTrip, Math.Max(0, milliseconds));

    // ---- applying what arrived (main thread) -------------------------------------------------------------

    private void Operation(RelayConnectionState? next, RelayOperation operation)
    {
        if (State is RelayConnectionState.Disconnected or RelayConnectionState.Disconnecting)
        {
            Log.LogError($"relay: {operation.Method} ignored, the client is not connected");
            return;
        }
        if (next is { } state)
        {
            stateBeforeOperation = State;
            State = state;
        }
        Enqueue(Session, operation);
    }

    private static JsonObject Detach(JsonObject changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        return (JsonObject)changes.DeepClone();
    }

    private void Apply(long sessionId, string method, object? payload)
    {
        if (sessionId != Session || State == RelayConnectionState.Disconnected) return;
        switch (method)
        {
            case RelayClientMethods.OnConnected:
                connection = (RelayConnected)payload!;
                State = RelayConnectionState.Connected;
                Connected?.Invoke(connection);
                break;
            case RelayClientMethods.OnJoinedLobby:
                roomList.Clear();
                State = RelayConnectionState.InLobby;
                JoinedLobby?.Invoke();
                break;
            case RelayClientMethods.OnRoomListUpdate:
                var rows = (IReadOnlyList<RelayRoomInfo>)payload!;
                foreach (var row in rows)
                {
                    int at = roomList.FindIndex(r => r.Name == row.Name);
                    if (row.Removed) { if (at >= 0) roomList.RemoveAt(at); }
                    else if (at >= 0) roomList[at] = row;
                    else roomList.Add(row);
                }
                RoomListUpdated?.Invoke(rows);
                break;
            case RelayClientMethods.OnJoinedRoom:
                var state = (RelayRoomState)payload!;
                room = new RelayClientRoom(state);
                roomList.Clear();
                sequencer.Start(state.LastEventSequence);
                gapOpen = false;
                State = RelayConnectionState.InRoom;
                // Actor numbers are never reused, so actor 1 is the player who created the room.
                if (room.LocalPlayer.ActorNumber == 1) CreatedRoom?.Invoke();
                JoinedRoom?.Invoke();
                break;
            case RelayClientMethods.OnLeftRoom:
                room = null;
                sequencer.Stop();
                gapOpen = false;
                State = RelayConnectionState.Connected;
                LeftRoom?.Invoke();
                if (connection is not null) Connected?.Invoke(connection);
                break;
            case RelayClientMethods.OnOperationFailed:
                Failed((RelayOperationFailed)payload!);
                break;
            case RelayClientMethods.OnPlayerEntered:
                if (room is null) break;
                var entered = room.Add((RelayPlayerInfo)payload!);
                PlayerEntered?.Invoke(entered);
                break;
            case RelayClientMethods.OnPlayerLeft:
                if (room is null) break;
                var left = (RelayPlayerInfo)payload!;
                var gone = room.Remove(left.ActorNumber) ?? new RelayClientPlayer(room, left, false);
                PlayerLeft?.Invoke(gone);
                break;
            case RelayClientMethods.OnMasterClientSwitched:
                if (room is null) break;
                room.MasterActorNumber = (int)payload!;
                if (room.Find(room.MasterActorNumber) is { } master) MasterClientSwitched?.Invoke(master);
                break;
            case RelayClientMethods.OnPlayerPropertiesChanged:
                var change = (RelayPlayerPropertiesChange)payload!;
                if (room?.Find(change.ActorNumber) is not { } player) break;
                RelayClientRoom.Merge(player.Properties, change.Changed);
                PlayerPropertiesChanged?.Invoke(player, change.Changed ?? new JsonObject());
                break;
            case RelayClientMethods.OnRoomPropertiesChanged:
                if (room is null) break;
                var roomChange = (RelayRoomPropertiesChange)payload!;
                RelayClientRoom.Merge(room.Properties, roomChange.Changed);
                room.IsOpen = roomChange.IsOpen;
                room.IsVisible = roomChange.IsVisible;
                RoomPropertiesChanged?.Invoke(roomChange.Changed ?? new JsonObject());
                break;
            case RelayClientMethods.OnEvent:
                PlayOut((RelayRoomEvent)payload!);
                break;
            case CheckGap:
                CheckSequenceGap(sessionId);
                break;
            case Moved:
                if (connection is not null) connection = (RelayConnected)payload!;
                break;
            case RelayClientMethods.OnDisconnected:
            case TransportClosed:
                Finish(sessionId, (string)payload!);
                break;
            default:
                Log.LogError($"relay: unknown callback {method}");
                break;
        }
    }

    private void PlayOut(RelayRoomEvent roomEvent)
    {
        var ready = sequencer.Accept(roomEvent, Clock.Now, out var problem);
        if (problem is not null) Log.LogError("relay: " + problem);
        gapOpen = sequencer.HasGap;
        if (gapOpen) WatchSequenceGap(Session);
        foreach (var e in ready)
        {
            // A handler may leave the room or disconnect; the rest then belongs to nobody.
            if (room is null) return;
            EventReceived?.Invoke(e);
        }
    }

    private void CheckSequenceGap(long sessionId)
    {
        if (sequencer.GapOpenedAt is not { } since)
        {
            gapOpen = false;
            return;
        }
        if (Clock.Now - since < SequenceGapTimeout.TotalSeconds) return;
        Log.LogError($"relay: room event {sequencer.NextExpected} missing for {SequenceGapTimeout.TotalSeconds:0.#} s; the connection is broken");
        AbortSession(sessionId);
        Finish(sessionId, RelayDisconnectCauses.EventSequenceBroken);
    }

    private void Failed(RelayOperationFailed failure)
    {
        Log.LogError($"relay: {failure.Operation} failed ({failure.Code}): {failure.Message}");
        bool joining = failure.Operation is RelayHubMethods.CreateRoom or RelayHubMethods.JoinRoom or RelayHubMethods.JoinRandomRoom
            or RelayHubMethods.JoinRandomOrCreateRoom;
        if ((joining && State == RelayConnectionState.Joining)
            || (failure.Operation == RelayHubMethods.JoinLobby && State == RelayConnectionState.JoiningLobby)
            || (failure.Operation == RelayHubMethods.LeaveRoom && State == RelayConnectionState.Leaving))
            State = stateBeforeOperation;
        OperationFailed?.Invoke(failure);
        switch (failure.Operation)
        {
            case RelayHubMethods.CreateRoom: CreateRoomFailed?.Invoke(failure.Code, failure.Message); break;
            case RelayHubMethods.JoinRoom:
            case RelayHubMethods.JoinRandomOrCreateRoom:
                JoinRoomFailed?.Invoke(failure.Code, failure.Message);
                break;
            case RelayHubMethods.JoinRandomRoom: JoinRandomFailed?.Invoke(failure.Code, failure.Message); break;
            case RelayHubMethods.Connect when connection is null:
                AbortSession(Session);
                Finish(Session, failure.Code switch
                {
                    RelayErrorCodes.InvalidRegion => RelayDisconnectCauses.InvalidRegion,
                    RelayErrorCodes.InvalidAuthentication => RelayDisconnectCauses.InvalidAuthentication,
                    _ => RelayDisconnectCauses.ConnectRefused,
                });
                break;
        }
    }

    private void Finish(long sessionId, string cause)
    {
        if (sessionId != Session || State == RelayConnectionState.Disconnected) return;
        AbortSession(sessionId);
        room = null;
        connection = null;
        roomList.Clear();
        sequencer.Stop();
        gapOpen = false;
        State = RelayConnectionState.Disconnected;
        Log.Log("relay: disconnected: " + cause);
        Disconnected?.Invoke(cause);
    }
}
