using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorbel.Protocol.Relay;
using Quorbel.Server.Relay.Directory;
using Quorbel.Server.Relay.Matches;
using static Quorbel.Protocol.Relay.RelayErrorCodes;

namespace Quorbel.Server.Relay;

/// <summary>
/// The transport-free relay: regions and application versions as separate spaces, each with its lobby and rooms;
/// rooms with properties, players in join order, a master client and event fan-out.
/// Every operation takes the caller's <see cref="RelayPeer"/>, reports failures to that peer's sink and also returns
/// them. Thread-safe. Locks are taken in the order: connection → space → room; everything a room's clients see is
/// sent under that room's lock, so all of them see one common order.
/// </summary>
public sealed class RelayCore
{
    private readonly ConcurrentDictionary<(string Region, string AppVersion), RelaySpace> spaces = new();
    private readonly HashSet<string> regions;
    private readonly HashSet<string> immutableRoomKeys;
    private readonly HashSet<string> memberRoomKeys;
    private readonly Dictionary<string, JsonElement> sharedPlayerResets;
    private readonly RoomQuota roomQuota;
    private readonly TimeProvider time;
    private readonly IRoomDirectory? directory;
    private readonly ISeatAuthority? seatAuthority;
    private long lastPeerId;

    /// <param name="time">The clock of password waits and sending rates; the system clock when null.</param>
    /// <param name="matches">Records each room's match for crediting results; nothing is recorded when null.</param>
    /// <param name="directory">The rooms of the other nodes sharing it; null: this core's rooms are all there are.</param>
    /// <param name="seatAuthority">Writes the account's numbers into player records and seat lists; null: records pass as sent.</param>
    public RelayCore(RelayServerOptions? options = null, TimeProvider? time = null, MatchLedger? matches = null, IRoomDirectory? directory = null,
        ISeatAuthority? seatAuthority = null)
    {
        this.seatAuthority = seatAuthority;
        this.time = time ?? TimeProvider.System;
        MatchLedger = matches;
        Options = options ?? new RelayServerOptions();
        regions = new HashSet<string>(Options.Regions, StringComparer.Ordinal);
        if (string.IsNullOrEmpty(Options.DefaultRegion) || !regions.Contains(Options.DefaultRegion))
            throw new ArgumentException($"default region \"{Options.DefaultRegion}\" is not among the regions");
        immutableRoomKeys = new HashSet<string>(Options.ImmutableRoomPropertyKeys, StringComparer.Ordinal);
        memberRoomKeys = new HashSet<string>(Options.MemberRoomPropertyKeys, StringComparer.Ordinal);
        sharedPlayerResets = Options.SharedPlayerPropertyResets.ToDictionary(kv => kv.Key, kv => JsonDocument.Parse(kv.Value).RootElement.Clone(), StringComparer.Ordinal);
        roomQuota = new RoomQuota(Options.MaxRoomsPerUser);
        this.directory = directory;
        directory?.Attach(ChangedElsewhere);
    }

    public RelayServerOptions Options { get; }

    /// <summary>Where accepted events are recorded as matches; null when nothing needs them.</summary>
    public MatchLedger? MatchLedger { get; }

    // ---- connection ----------------------------------------------------------------------------------------

    /// <summary>
    /// Opens a connection for <paramref name="authenticatedUserId"/>, which the transport took from the verified
    /// token. On success the sink receives <see cref="IRelayPeerSink.OnConnected"/> and <paramref name="peer"/> is set.
    /// </summary>
    public RelayResult Connect(IRelayPeerSink sink, string authenticatedUserId, RelayConnectRequest request, out RelayPeer? peer)
    {
        ArgumentNullException.ThrowIfNull(sink);
        peer = null;
        const string op = RelayHubMethods.Connect;
        if (string.IsNullOrWhiteSpace(authenticatedUserId))
            return Fail(sink, op, InvalidAuthentication, "Not authenticated");
        if (request is null)
            return Fail(sink, op, InvalidOperation, "Missing connect request");
        string region = string.IsNullOrEmpty(request.Region) ? Options.DefaultRegion : request.Region;
        if (!regions.Contains(region))
            return Fail(sink, op, InvalidRegion, RelayErrorMessages.InvalidRegion);
        string version = request.AppVersion ?? "";
        if (version.Length == 0 || version.Length > Options.MaxAppVersionLength || version.Any(char.IsControl) || !RelayText.IsValid(version))
            return Fail(sink, op, InvalidOperation, "Invalid application version");

        while (true)
        {
            var space = spaces.GetOrAdd((region, version), k => new RelaySpace(k.Region, k.AppVersion));
            lock (space.Gate)
            {
                if (space.Retired) continue;
                space.ConnectionCount++;
                peer = new RelayPeer(this, Interlocked.Increment(ref lastPeerId), authenticatedUserId, space, sink);
            }
            sink.OnConnected(new RelayConnected(peer.Id, peer.UserId, region, version));
            return RelayResult.Ok;
        }
    }

    /// <summary>Ends the connection: it leaves its room and the lobby; its sink receives the cause. Repeats are harmless.</summary>
    public RelayResult Disconnect(RelayPeer peer, string cause = RelayDisconnectCauses.ClientDisconnect)
    {
        CheckOwned(peer);
        lock (peer.OperationGate)
        {
            if (peer.State == RelayPeerState.Disconnected) return RelayResult.Ok;
            var space = peer.Space;
            lock (space.Gate)
            {
                if (peer.Room is not null) RemoveFromRoom(peer);
                LeaveLobby(peer);
                peer.StateValue = RelayPeerState.Disconnected;
                if (--space.ConnectionCount == 0)
                {
                    space.Retired = true;
                    spaces.TryRemove(new KeyValuePair<(string, string), RelaySpace>((space.Region, space.AppVersion), space));
                }
            }
            peer.Sink.OnDisconnected(cause);
            return RelayResult.Ok;
        }
    }

    /// <summary>Records the last round-trip time the transport measured for this connection.</summary>
    public void ReportRoundTrip(RelayPeer peer, int milliseconds)
    {
        CheckOwned(peer);
        if (milliseconds >= 0) peer.SetRoundTrip(milliseconds);
    }

    /// <summary>The nickname can only be set to the authenticated user id; anything else is refused.</summary>
    public RelayResult SetNickName(RelayPeer peer, string nickName)
    {
        const string op = RelayHubMethods.SetNickName;
        lock (Enter(peer))
        {
            if (NotAlive(peer, op, out var dead)) return dead;
            return nickName == peer.UserId
                ? RelayResult.Ok
                : Fail(peer, op, InvalidOperation, RelayErrorMessages.NickNameNotUserId);
        }
    }

    // ---- lobby -------------------------------------------------------------------------------------------

    /// <summary>Enters the default lobby; the sink then receives every listed room once, and changes from then on.</summary>
    public RelayResult JoinLobby(RelayPeer peer)
    {
        const string op = RelayHubMethods.JoinLobby;
        lock (Enter(peer))
        {
            if (NotAlive(peer, op, out var dead)) return dead;
            if (peer.State == RelayPeerState.InRoom)
                return Fail(peer, op, OperationNotAllowedInCurrentState, RelayErrorMessages.AlreadyInRoom);
            var space = peer.Space;
            lock (space.Gate)
            {
                if (!peer.InLobby)
                {
                    space.LobbyPeers.Add(peer);
                    peer.InLobby = true;
                }
                peer.StateValue = RelayPeerState.InLobby;
                peer.Sink.OnJoinedLobby();
                // The directory's copy, under the lobby's lock: a change heard after this read reaches the lobby after it.
                peer.Sink.OnRoomListUpdate(LobbyPage.For(space, Options, directory?.RoomsElsewhere(space.Region, space.AppVersion)));
            }
            return RelayResult.Ok;
        }
    }

    // ---- rooms -------------------------------------------------------------------------------------------

    /// <summary>Creates a room and joins it as its master client. A taken name fails with <see cref="GameIdAlreadyExists"/>.</summary>
    public RelayResult CreateRoom(RelayPeer peer, RelayCreateRoomRequest request)
    {
        const string op = RelayHubMethods.CreateRoom;
        lock (Enter(peer))
        {
            if (NotAlive(peer, op, out var dead)) return dead;
            if (BadRoom(request?.Options, request?.RoomName, out var room, out var why)) return Fail(peer, op, InvalidOperation, why);
            if (peer.State == RelayPeerState.InRoom)
                return Fail(peer, op, OperationNotAllowedInCurrentState, RelayErrorMessages.AlreadyInRoom);

            var space = peer.Space;
            lock (space.Gate)
            {
                if (!string.IsNullOrEmpty(room.Name) && space.RoomsByName.ContainsKey(room.Name))
                    return Fail(peer, op, GameIdAlreadyExists, RelayErrorMessages.GameIdAlreadyExists);
                if (!roomQuota.TryTake(peer.UserId))
                    return Fail(peer, op, TooManyRooms, RelayErrorMessages.TooManyRooms);
                if (room.Name is { } name && directory?.TryClaim(space.Region, space.AppVersion, name) == false)
                {
                    roomQuota.Release(peer.UserId);
                    return Fail(peer, op, GameIdAlreadyExists, RelayErrorMessages.GameIdAlreadyExists);
                }
                Open(space, room, peer);
            }
            return RelayResult.Ok;
        }
    }

    /// <summary>
    /// Joins a room by name; missing, closed, full rooms fail with their codes. A room with a password is only joined
    /// with that password (<paramref name="password"/>); none or another one fails with <see cref="WrongRoomPassword"/>.
    /// </summary>
    public RelayResult JoinRoom(RelayPeer peer, string roomName, string? password = null)
    {
        const string op = RelayHubMethods.JoinRoom;
        lock (Enter(peer))
        {
            if (NotAlive(peer, op, out var dead)) return dead;
            if (!RelayText.IsValid(password)) return Fail(peer, op, InvalidOperation, RelayErrorMessages.InvalidText);
            if (peer.State == RelayPeerState.InRoom)
                return Fail(peer, op, OperationNotAllowedInCurrentState, RelayErrorMessages.AlreadyInRoom);
            var space = peer.Space;
            lock (space.Gate)
            {
                if (roomName is not null && space.RoomsByName.TryGetValue(roomName, out var room))
                {
                    lock (room.Gate)
                    {
                        if (PasswordRefusal(room, peer, password) is { } refusal)
                            return Fail(peer, op, refusal.Code, refusal.Message);
                        if (!room.IsOpen) return Fail(peer, op, GameClosed, RelayErrorMessages.GameClosed);
                        if (room.Players.Count >= room.MaxPlayers) return Fail(peer, op, GameFull, RelayErrorMessages.GameFull);
                        if (room.Players.Any(p => p.UserId == peer.UserId))
                            return Fail(peer, op, UserAlreadyInRoom, RelayErrorMessages.UserAlreadyInRoom);
                        AddPlayer(room, peer);
                    }
                    if (room.IsVisible) NotifyLobby(space, room.LobbyInfo(false));
                    Publish(room);
                    return RelayResult.Ok;
                }
            }
            // Not on this node: another node may hold it (looked up outside the lobby's lock). Its node checks the rest.
            if (roomName is not null && directory?.FindElsewhere(space.Region, space.AppVersion, roomName) is { } row)
                return Route(peer, op, row);
            return Fail(peer, op, GameDoesNotExist, RelayErrorMessages.GameDoesNotExist);
        }
    }

    /// <summary>
    /// Joins the oldest open, visible room with a free seat whose lobby-listed properties equal every expected value
    /// and whose seat count equals the expected one (0: any). None fails with <see cref="NoRandomMatchFound"/>.
    /// </summary>
    public RelayResult JoinRandomRoom(RelayPeer peer, RelayJoinRandomRequest request)
    {
        const string op = RelayHubMethods.JoinRandomRoom;
        lock (Enter(peer))
        {
            if (NotAlive(peer, op, out var dead)) return dead;
            if (request is null || request.ExpectedMaxPlayers < 0)
                return Fail(peer, op, InvalidOperation, "Invalid random join request");
            if (BadChanges(request.ExpectedProperties, out var expected, out var why))
                return Fail(peer, op, InvalidOperation, why);
            if (peer.State == RelayPeerState.InRoom)
                return Fail(peer, op, OperationNotAllowedInCurrentState, RelayErrorMessages.AlreadyInRoom);

            var space = peer.Space;
            lock (space.Gate)
            {
                if (FindRandom(space, peer, expected, request.ExpectedMaxPlayers) is { } room)
                {
                    JoinFound(space, room, peer);
                    return RelayResult.Ok;
                }
            }
            if (FindRandomElsewhere(space, expected, request.ExpectedMaxPlayers) is { } row) return Route(peer, op, row);
            return Fail(peer, op, NoRandomMatchFound, RelayErrorMessages.NoRandomMatchFound);
        }
    }

    /// <summary>
    /// Quick play in one step: joins the room <see cref="JoinRandomRoom"/> would join, else creates a room with the
    /// given options and a name of the service's choosing. Both are decided under the space's lock, and with a room
    /// directory under its pick hold across the nodes, so searches that arrive together meet instead of each opening a
    /// room of its own. A room of this node is preferred; one on another node is joined there (the client is routed).
    /// </summary>
    public RelayResult JoinRandomOrCreateRoom(RelayPeer peer, RelayJoinRandomOrCreateRequest request)
    {
        const string op = RelayHubMethods.JoinRandomOrCreateRoom;
        lock (Enter(peer))
        {
            if (NotAlive(peer, op, out var dead)) return dead;
            if (request is null || request.ExpectedMaxPlayers < 0)
                return Fail(peer, op, InvalidOperation, "Invalid random join request");
            if (BadChanges(request.ExpectedProperties, out var expected, out var why))
                return Fail(peer, op, InvalidOperation, why);
            if (BadRoom(request.CreateOptions, null, out var created, out why)) return Fail(peer, op, InvalidOperation, why);
            if (peer.State == RelayPeerState.InRoom)
                return Fail(peer, op, OperationNotAllowedInCurrentState, RelayErrorMessages.AlreadyInRoom);

            var space = peer.Space;
            // The hold is released after the writes of the room joined or opened (they reach the directory first).
            using var hold = directory?.HoldPick(space.Region, space.AppVersion);
            if (directory is not null)
            {
                lock (space.Gate)
                {
                    if (FindRandom(space, peer, expected, request.ExpectedMaxPlayers) is { } here)
                    {
                        JoinFound(space, here, peer);
                        return RelayResult.Ok;
                    }
                }
                if (FindRandomElsewhere(space, expected, request.ExpectedMaxPlayers) is { } row) return Route(peer, op, row);
            }
            lock (space.Gate)
            {
                if (FindRandom(space, peer, expected, request.ExpectedMaxPlayers) is { } room) JoinFound(space, room, peer);
                else if (!roomQuota.TryTake(peer.UserId)) return Fail(peer, op, TooManyRooms, RelayErrorMessages.TooManyRooms);
                else Open(space, created, peer);
            }
            return RelayResult.Ok;
        }
    }

    /// <summary>Leaves the current room; the connection is back at the master server (outside the lobby).</summary>
    public RelayResult LeaveRoom(RelayPeer peer)
    {
        const string op = RelayHubMethods.LeaveRoom;
        lock (Enter(peer))
        {
            if (NotAlive(peer, op, out var dead)) return dead;
            if (peer.Room is null) return Fail(peer, op, OperationNotAllowedInCurrentState, RelayErrorMessages.NotInRoom);
            lock (peer.Space.Gate) RemoveFromRoom(peer);
            peer.StateValue = RelayPeerState.Connected;
            peer.Sink.OnLeftRoom();
            return RelayResult.Ok;
        }
    }

    /// <summary>
    /// Writes player properties (merge; a null value removes the key) and tells every client of the room.
    /// <paramref name="targetActorNumber"/> 0 means the caller; another player may only be given the shared keys.
    /// With a seat authority, the caller's own "playerData" carries the account's numbers, whatever the client wrote.
    /// </summary>
    public RelayResult SetPlayerProperties(RelayPeer peer, JsonObject changes, int targetActorNumber = 0)
    {
        const string op = RelayHubMethods.SetPlayerProperties;
        CheckOwned(peer);
        // The account is read before any lock is taken.
        if (seatAuthority is not null && targetActorNumber == 0 && !SeatRecords.FromAccount(ref changes, peer.UserId, seatAuthority, out var refusal))
            return Fail(peer, op, InvalidOperation, refusal);
        lock (Enter(peer))
        {
            if (NotAlive(peer, op, out var dead)) return dead;
            if (BadChanges(changes, out var list, out var why)) return Fail(peer, op, InvalidOperation, why);
            var room = peer.Room;
            if (room is null)
            {
                if (targetActorNumber != 0) return Fail(peer, op, OperationNotAllowedInCurrentState, RelayErrorMessages.NotInRoom);
                var bag = peer.Properties.Merge(list);
                if (bag.EncodedBytes > Options.MaxPropertiesBytes) return Fail(peer, op, InvalidOperation, "Player properties too large");
                peer.Properties = bag;
                return RelayResult.Ok;
            }
            lock (room.Gate)
            {
                var target = targetActorNumber == 0 ? peer : room.FindActor(targetActorNumber);
                if (target is null) return Fail(peer, op, InvalidOperation, "No such player in the room");
                if (target != peer && list.Any(kv => !IsSharedReset(kv)))
                    return Fail(peer, op, OperationNotAllowedInCurrentState, "Others may only reset a player's ready and team");
                var bag = target.Properties.Merge(list);
                if (bag.EncodedBytes > Options.MaxPropertiesBytes) return Fail(peer, op, InvalidOperation, "Player properties too large");
                target.Properties = bag;
                foreach (var p in room.Players)
                    p.Sink.OnPlayerPropertiesChanged(new RelayPlayerPropertiesChange(target.ActorNumber, PropertyBag.ToJsonObject(list)));
            }
            return RelayResult.Ok;
        }
    }

    /// <summary>Writes room properties (merge; a null value removes the key) and tells the room and, for listed keys, the lobby.</summary>
    public RelayResult SetRoomProperties(RelayPeer peer, JsonObject changes)
    {
        const string op = RelayHubMethods.SetRoomProperties;
        lock (Enter(peer))
        {
            if (NotAlive(peer, op, out var dead)) return dead;
            if (BadChanges(changes, out var list, out var why)) return Fail(peer, op, InvalidOperation, why);
            var room = peer.Room;
            if (room is null) return Fail(peer, op, OperationNotAllowedInCurrentState, RelayErrorMessages.NotInRoom);
            lock (peer.Space.Gate)
            lock (room.Gate)
            {
                if (list.Any(kv => immutableRoomKeys.Contains(kv.Key)))
                    return Fail(peer, op, OperationNotAllowedInCurrentState, "These room properties are fixed at creation");
                if (list.Any(kv => kv.Key == Options.PasswordFlagPropertyKey))
                    return Fail(peer, op, OperationNotAllowedInCurrentState, $"\"{Options.PasswordFlagPropertyKey}\" follows the room password; change the password instead");
                if (room.MasterActorNumber != peer.ActorNumber)
                {
                    if (list.Any(kv => !memberRoomKeys.Contains(kv.Key)))
                        return Fail(peer, op, OperationNotAllowedInCurrentState, RelayErrorMessages.NotMasterClient);
                    if (list.Any(kv => kv.Value is not { ValueKind: JsonValueKind.Number } v || !v.TryGetInt32(out _)))
                        return Fail(peer, op, InvalidOperation, RelayErrorMessages.MemberRoomProperty);
                }
                var bag = room.Properties.Merge(list);
                if (bag.EncodedBytes > Options.MaxRoomPropertiesBytes)
                    return Fail(peer, op, InvalidOperation, RelayErrorMessages.RoomPropertiesTooLarge);
                if (bag.EncodedBytesOf(room.LobbyKeys) > Options.MaxListedPropertiesBytes)
                    return Fail(peer, op, InvalidOperation, RelayErrorMessages.ListedPropertiesTooLarge);
                room.Properties = bag;
                foreach (var p in room.Players)
                    p.Sink.OnRoomPropertiesChanged(new RelayRoomPropertiesChange(PropertyBag.ToJsonObject(list), room.IsOpen, room.IsVisible));
                if (list.Any(kv => room.LobbyKeys.Contains(kv.Key)))
                {
                    if (room.IsVisible) NotifyLobby(peer.Space, room.LobbyInfo(false));
                    Publish(room);
                }
            }
            return RelayResult.Ok;
        }
    }

    /// <summary>
    /// The master client sets the room's password (null or empty: none). The password stays on the server; the room's
    /// password flag property follows it and the room and, when the flag is listed, the lobby hear of the flag.
    /// </summary>
    public RelayResult SetRoomPassword(RelayPeer peer, string? password)
    {
        const string op = RelayHubMethods.SetRoomPassword;
        lock (Enter(peer))
        {
            if (NotAlive(peer, op, out var dead)) return dead;
            if (BadPassword(password, out var why)) return Fail(peer, op, InvalidOperation, why);
            var room = peer.Room;
            if (room is null) return Fail(peer, op, OperationNotAllowedInCurrentState, RelayErrorMessages.NotInRoom);
            lock (peer.Space.Gate)
            lock (room.Gate)
            {
                if (room.MasterActorNumber != peer.ActorNumber)
                    return Fail(peer, op, OperationNotAllowedInCurrentState, RelayErrorMessages.NotMasterClient);
                room.PasswordHash = HashOf(password);
                var flag = Options.PasswordFlagPropertyKey;
                List<KeyValuePair<string, JsonElement?>> list = [new(flag, JsonSerializer.SerializeToElement(room.PasswordHash is not null))];
                room.Properties = room.Properties.Merge(list);
                foreach (var p in room.Players)
                    p.Sink.OnRoomPropertiesChanged(new RelayRoomPropertiesChange(PropertyBag.ToJsonObject(list), room.IsOpen, room.IsVisible));
                if (room.IsVisible && room.LobbyKeys.Contains(flag))
                    NotifyLobby(peer.Space, room.LobbyInfo(false));
                Publish(room);
            }
            return RelayResult.Ok;
        }
    }

    /// <summary>Closes the room to new players or opens it again.</summary>
    public RelayResult SetRoomOpen(RelayPeer peer, bool isOpen) =>
        SetRoomFlags(peer, RelayHubMethods.SetRoomOpen, r => r.IsOpen = isOpen);

    /// <summary>Shows or hides the room in the lobby's list (a hidden room can still be joined by name).</summary>
    public RelayResult SetRoomVisible(RelayPeer peer, bool isVisible) =>
        SetRoomFlags(peer, RelayHubMethods.SetRoomVisible, r => r.IsVisible = isVisible);

    /// <summary>
    /// Raises an event to every client of the room, the sender included, stamped with the room's next sequence number.
    /// Content that does not fit the room event protocol, or a sender without the right, is refused to the sender alone.
    /// </summary>
    public RelayResult RaiseEvent(RelayPeer peer, byte code, JsonElement content)
    {
        const string op = RelayHubMethods.RaiseEvent;
        // Before anything reads it: a lone surrogate makes reading the content as text throw.
        bool textValid = content.ValueKind == JsonValueKind.Undefined || RelayText.IsValid(content);
        var check = textValid ? RoomEventValidator.Check(code, content, Options.MaxEventContentBytes) : RoomEventCheck.Fail(RelayErrorMessages.InvalidText);
        lock (Enter(peer))
        {
            if (NotAlive(peer, op, out var dead)) return dead;
            if (!check.IsValid) return Fail(peer, op, InvalidOperation, "Event refused: " + check.Error);
            var room = peer.Room;
            if (room is null) return Fail(peer, op, OperationNotAllowedInCurrentState, RelayErrorMessages.NotInRoom);
            var detached = content.Clone();
            lock (room.Gate)
            {
                if (check.Rule == RoomEventSenderRule.MasterOnly && room.MasterActorNumber != peer.ActorNumber)
                    return Fail(peer, op, OperationNotAllowedInCurrentState, RelayErrorMessages.NotMasterClient);
                if (check.Rule == RoomEventSenderRule.SenderId && check.ClaimedUserId != peer.UserId)
                    return Fail(peer, op, InvalidOperation, "Event refused: the user id is not the sender's");
                if (RoomEventSenderCheck.Refusal(room, peer, code, detached, Options, time.GetUtcNow()) is { } refusal)
                    return Fail(peer, op, refusal.Code, "Event refused: " + refusal.Message);
                if (seatAuthority is not null && code == RoomEventCodes.Room && detached[0].GetString() == RoomEventActions.ShowPlayers
                    && SeatRecords.Correct(room, ref detached, seatAuthority) is { } seatRefusal)
                    return Fail(peer, op, InvalidOperation, "Event refused: " + seatRefusal);
                var roomEvent = new RelayRoomEvent(++room.LastEventSequence, peer.ActorNumber, code, detached);
                foreach (var p in room.Players) p.Sink.OnEvent(roomEvent);
                RoomEventSenderCheck.Accepted(room, code, detached);
                MatchLedger?.Observe(room.Name, room.MasterActorNumber == peer.ActorNumber, code, detached, room.Players.Select(p => p.UserId));
            }
            return RelayResult.Ok;
        }
    }

    /// <summary>The master client closes another player's connection; anyone else is refused.</summary>
    public RelayResult CloseConnection(RelayPeer peer, int targetActorNumber)
    {
        const string op = RelayHubMethods.CloseConnection;
        RelayPeer? target;
        lock (Enter(peer))
        {
            if (NotAlive(peer, op, out var dead)) return dead;
            var room = peer.Room;
            if (room is null) return Fail(peer, op, OperationNotAllowedInCurrentState, RelayErrorMessages.NotInRoom);
            lock (room.Gate)
            {
                if (room.MasterActorNumber != peer.ActorNumber)
                    return Fail(peer, op, OperationNotAllowedInCurrentState, RelayErrorMessages.NotMasterClient);
                target = room.FindActor(targetActorNumber);
                if (target is null || target == peer)
                    return Fail(peer, op, InvalidOperation, "No other player with that actor number");
            }
        }
        // Outside the caller's lock: connection locks are never nested.
        Disconnect(target, RelayDisconnectCauses.ClosedByMaster);
        return RelayResult.Ok;
    }

    // ---- internals (callers hold the locks named) -----------------------------------------------------------

    private RelayResult SetRoomFlags(RelayPeer peer, string op, Action<RelayRoom> change)
    {
        lock (Enter(peer))
        {
            if (NotAlive(peer, op, out var dead)) return dead;
            var room = peer.Room;
            if (room is null) return Fail(peer, op, OperationNotAllowedInCurrentState, RelayErrorMessages.NotInRoom);
            lock (peer.Space.Gate)
            lock (room.Gate)
            {
                if (room.MasterActorNumber != peer.ActorNumber)
                    return Fail(peer, op, OperationNotAllowedInCurrentState, RelayErrorMessages.NotMasterClient);
                bool wasVisible = room.IsVisible;
                change(room);
                foreach (var p in room.Players)
                    p.Sink.OnRoomPropertiesChanged(new RelayRoomPropertiesChange(new JsonObject(), room.IsOpen, room.IsVisible));
                if (wasVisible || room.IsVisible)
                    NotifyLobby(peer.Space, room.LobbyInfo(removed: !room.IsVisible));
                Publish(room);
            }
            return RelayResult.Ok;
        }
    }

    /// <summary>A room about to be created: checked options, its name (null: the service picks one) and properties.</summary>
    private sealed record NewRoom(string? Name, RelayRoomOptions Options, PropertyBag Properties, string[] LobbyKeys, byte[]? PasswordHash);

    /// <summary>Checks a room's options and name before any lock is taken.</summary>
    private bool BadRoom(RelayRoomOptions? o, string? name, out NewRoom room, out string why)
    {
        room = null!;
        if (o is null)
        {
            why = "Missing room options";
            return true;
        }
        if (o.MaxPlayers < 1 || o.MaxPlayers > Options.MaxPlayersPerRoom)
        {
            why = $"Max players must be 1-{Options.MaxPlayersPerRoom}";
            return true;
        }
        if (!string.IsNullOrEmpty(name) && (name.Length > Options.MaxRoomNameLength || name.Any(char.IsControl) || string.IsNullOrWhiteSpace(name)))
        {
            why = "Invalid room name";
            return true;
        }
        if (BadChanges(o.CustomRoomProperties, out var changes, out why)) return true;
        if (BadPassword(o.Password, out why)) return true;
        var passwordHash = HashOf(o.Password);
        // The flag tells the truth from the start, whatever the creator wrote.
        if (passwordHash is not null || changes.Any(kv => kv.Key == Options.PasswordFlagPropertyKey))
            changes.Add(new(Options.PasswordFlagPropertyKey, JsonSerializer.SerializeToElement(passwordHash is not null)));
        var properties = PropertyBag.Empty.Merge(changes);
        if (properties.EncodedBytes > Options.MaxPropertiesBytes)
        {
            why = "Room properties too large";
            return true;
        }
        var lobbyKeys = (o.LobbyPropertyKeys ?? []).Distinct(StringComparer.Ordinal).ToArray();
        if (lobbyKeys.Any(k => !ValidKey(k)))
        {
            why = "Invalid lobby property key";
            return true;
        }
        if (RoomLimitProblem(name, properties, lobbyKeys) is { } problem)
        {
            why = problem;
            return true;
        }
        room = new NewRoom(string.IsNullOrEmpty(name) ? null : name, o, properties, lobbyKeys, passwordHash);
        why = "";
        return false;
    }

    /// <summary>Space lock held; the name is free (or left to the service). The creator joins as master.</summary>
    private void Open(RelaySpace space, NewRoom created, RelayPeer peer)
    {
        var name = created.Name;
        if (name is null)
        {
            do name = Guid.NewGuid().ToString("N");
            while (space.RoomsByName.ContainsKey(name));
        }
        var o = created.Options;
        var room = new RelayRoom(space, name, o.MaxPlayers, o.IsOpen, o.IsVisible, created.Properties, created.LobbyKeys)
        {
            PasswordHash = created.PasswordHash,
            CreatorUserId = peer.UserId,
        };
        space.RoomsByName.Add(name, room);
        space.RoomsInOrder.Add(room);
        lock (room.Gate) AddPlayer(room, peer);
        if (room.IsVisible) NotifyLobby(space, room.LobbyInfo(false));
        Publish(room);
    }

    /// <summary>Space lock held: the oldest room a random join may enter, or null.</summary>
    private static RelayRoom? FindRandom(RelaySpace space, RelayPeer peer, List<KeyValuePair<string, JsonElement?>> expected, int expectedMaxPlayers)
    {
        foreach (var room in space.RoomsInOrder)
        {
            if (!room.IsOpen || !room.IsVisible || room.Players.Count >= room.MaxPlayers || room.PasswordHash is not null) continue;
            if (expectedMaxPlayers > 0 && room.MaxPlayers != expectedMaxPlayers) continue;
            if (!Matches(room, expected) || room.Players.Any(p => p.UserId == peer.UserId)) continue;
            return room;
        }
        return null;
    }

    /// <summary>Space lock held.</summary>
    private void JoinFound(RelaySpace space, RelayRoom room, RelayPeer peer)
    {
        lock (room.Gate) AddPlayer(room, peer);
        NotifyLobby(space, room.LobbyInfo(false));
        Publish(room);
    }

    /// <summary>Space and room locks held.</summary>
    private static void AddPlayer(RelayRoom room, RelayPeer peer)
    {
        peer.ActorNumber = room.NextActorNumber++;
        room.Players.Add(peer);
        if (room.MasterActorNumber == 0) room.MasterActorNumber = peer.ActorNumber;
        LeaveLobby(peer);
        peer.Room = room;
        peer.StateValue = RelayPeerState.InRoom;
        foreach (var other in room.Players)
            if (other != peer) other.Sink.OnPlayerEntered(room.InfoOf(peer));
        peer.Sink.OnJoinedRoom(room.StateFor(peer));
    }

    /// <summary>Space lock held. A leaving master hands over to the next in join order before the others hear of the leave.</summary>
    private void RemoveFromRoom(RelayPeer peer)
    {
        var room = peer.Room!;
        var space = room.Space;
        lock (room.Gate)
        {
            int leftActor = peer.ActorNumber;
            var leftInfo = room.InfoOf(peer);
            room.Players.Remove(peer);
            peer.Room = null;
            peer.ActorNumber = 0;
            if (room.Players.Count == 0)
            {
                room.Removed = true;
                roomQuota.Release(room.CreatorUserId);
                space.RoomsByName.Remove(room.Name);
                space.RoomsInOrder.Remove(room);
                if (room.IsVisible) NotifyLobby(space, room.LobbyInfo(removed: true));
                Publish(room);
                return;
            }
            if (room.MasterActorNumber == leftActor)
            {
                room.MasterActorNumber = room.Players[0].ActorNumber;
                foreach (var p in room.Players) p.Sink.OnMasterClientSwitched(room.MasterActorNumber);
            }
            foreach (var p in room.Players)
                p.Sink.OnPlayerLeft(leftInfo with { Properties = (JsonObject)leftInfo.Properties.DeepClone() });
            if (room.IsVisible) NotifyLobby(space, room.LobbyInfo(false));
            Publish(room);
        }
    }

    // ---- the room directory (nodes sharing one) -----------------------------------------------------------

    /// <summary>Space lock held: the room's row goes to the directory (its removal when the room is removed).</summary>
    private void Publish(RelayRoom room) => directory?.Publish(room.Space.Region, room.Space.AppVersion, RoomRow.Of(room));

    /// <summary>No lock held: the oldest room of another node a random join may enter, or null.</summary>
    private RoomRow? FindRandomElsewhere(RelaySpace space, List<KeyValuePair<string, JsonElement?>> expected, int expectedMaxPlayers) =>
        directory is null ? null : RandomPick.Oldest(directory.RoomsElsewhere(space.Region, space.AppVersion, latest: true), expected, expectedMaxPlayers);

    /// <summary>The room is on another node: the client goes there and asks again. Nothing changed here.</summary>
    private static RelayResult Route(RelayPeer peer, string op, RoomRow row)
    {
        peer.Sink.OnRoomElsewhere(new RelayRoomElsewhere(op, row.Address, row.Name));
        return RelayResult.Ok;
    }

    /// <summary>Another node's room changed: the lobby here hears it as it hears its own rooms.</summary>
    private void ChangedElsewhere(string region, string appVersion, RoomRow row)
    {
        if (!spaces.TryGetValue((region, appVersion), out var space)) return;
        lock (space.Gate)
        {
            if (!space.Retired) NotifyLobby(space, row.LobbyInfo());
        }
    }

    /// <summary>Space lock held.</summary>
    private static void LeaveLobby(RelayPeer peer)
    {
        if (!peer.InLobby) return;
        peer.Space.LobbyPeers.Remove(peer);
        peer.InLobby = false;
    }

    /// <summary>Space lock held; each lobby client gets its own copy of the row.</summary>
    private static void NotifyLobby(RelaySpace space, RelayRoomInfo info)
    {
        foreach (var p in space.LobbyPeers)
            p.Sink.OnRoomListUpdate([info with { Properties = (JsonObject)info.Properties.DeepClone() }]);
    }

    private static bool Matches(RelayRoom room, List<KeyValuePair<string, JsonElement?>> expected)
    {
        foreach (var (key, value) in expected)
        {
            if (value is null) continue;
            if (!room.LobbyKeys.Contains(key) || !room.Properties.TryGet(key, out var actual)) return false;
            if (!JsonElement.DeepEquals(actual, value.Value)) return false;
        }
        return true;
    }

    private bool BadChanges(JsonObject? obj, out List<KeyValuePair<string, JsonElement?>> changes, out string why)
    {
        if (!RelayText.IsValid(obj))
        {
            changes = [];
            why = RelayErrorMessages.InvalidText;
            return true;
        }
        changes = PropertyBag.ChangesOf(obj);
        foreach (var kv in changes)
            if (!ValidKey(kv.Key))
            {
                why = "Invalid property key";
                return true;
            }
        why = "";
        return false;
    }

    private bool BadPassword(string? password, out string why)
    {
        why = "";
        if (string.IsNullOrEmpty(password)) return false;
        if (password.Length > Options.MaxRoomPasswordLength || password.Any(char.IsControl) || string.IsNullOrWhiteSpace(password)
            || !RelayText.IsValid(password))
            why = $"A room password is 1-{Options.MaxRoomPasswordLength} visible characters";
        return why.Length > 0;
    }

    private static byte[]? HashOf(string? password) =>
        string.IsNullOrEmpty(password) ? null : SHA256.HashData(Encoding.UTF8.GetBytes(password));

    /// <summary>
    /// Room lock held. Null when the join may go on. A user who gave this room too many wrong passwords waits before
    /// the next one is even compared, so guessing a short password takes days instead of a second.
    /// </summary>
    private (int Code, string Message)? PasswordRefusal(RelayRoom room, RelayPeer peer, string? password)
    {
        if (room.PasswordHash is null) return null;
        var now = time.GetUtcNow();
        var guesses = room.PasswordGuesses ??= new RoomPasswordGuesses(Options);
        if (guesses.WaitFor(peer.UserId, now) is not null)
            return (PasswordAttemptsLocked, RelayErrorMessages.PasswordAttemptsLocked);
        if (!PasswordMatches(room, password))
        {
            // A join without any password (an invitation to a locked room) guesses nothing.
            if (!string.IsNullOrEmpty(password)) guesses.Wrong(peer.UserId, now);
            return (WrongRoomPassword, RelayErrorMessages.WrongRoomPassword);
        }
        guesses.Right(peer.UserId);
        return null;
    }

    /// <summary>Room lock held. Compared in constant time, so the answer's timing tells nothing about the password.</summary>
    private static bool PasswordMatches(RelayRoom room, string? password) =>
        room.PasswordHash is not { } expected
        || (HashOf(password) is { } given && CryptographicOperations.FixedTimeEquals(expected, given));

    /// <summary>
    /// What a new room breaks of the relay's bounds, or null: a name or lobby key that is not valid text, too many
    /// lobby keys, too many property bytes in all or in the part a lobby row lists.
    /// </summary>
    private string? RoomLimitProblem(string? name, PropertyBag properties, string[] lobbyKeys)
    {
        if (!RelayText.IsValid(name)) return "Invalid room name";
        if (lobbyKeys.Length > Options.MaxLobbyPropertyKeys) return "Invalid lobby property key";
        if (properties.EncodedBytes > Options.MaxRoomPropertiesBytes) return RelayErrorMessages.RoomPropertiesTooLarge;
        if (properties.EncodedBytesOf(lobbyKeys) > Options.MaxListedPropertiesBytes) return RelayErrorMessages.ListedPropertiesTooLarge;
        return null;
    }

    /// <summary>A change another player may make: a shared key set to its reset value.</summary>
    private bool IsSharedReset(KeyValuePair<string, JsonElement?> change) =>
        sharedPlayerResets.TryGetValue(change.Key, out var reset) && change.Value is { } value && JsonElement.DeepEquals(value, reset);

    private bool ValidKey(string key) =>
        !string.IsNullOrEmpty(key) && key.Length <= Options.MaxPropertyKeyLength && !key.Any(char.IsControl) && RelayText.IsValid(key);

    private object Enter(RelayPeer peer)
    {
        CheckOwned(peer);
        return peer.OperationGate;
    }

    private void CheckOwned(RelayPeer peer)
    {
        ArgumentNullException.ThrowIfNull(peer);
        if (peer.Core != this) throw new ArgumentException("The connection belongs to another relay core", nameof(peer));
    }

    private static bool NotAlive(RelayPeer peer, string op, out RelayResult result)
    {
        if (peer.State != RelayPeerState.Disconnected)
        {
            result = RelayResult.Ok;
            return false;
        }
        result = Fail(peer, op, OperationNotAllowedInCurrentState, RelayErrorMessages.NotConnected);
        return true;
    }

    private static RelayResult Fail(RelayPeer peer, string op, int code, string message) => Fail(peer.Sink, op, code, message);

    private static RelayResult Fail(IRelayPeerSink sink, string op, int code, string message)
    {
        sink.OnOperationFailed(new RelayOperationFailed(op, code, message));
        return new RelayResult(code, message);
    }
}
