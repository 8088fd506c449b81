using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorbel.Protocol.Relay;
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
    private readonly HashSet<string> masterOnlyRoomKeys;
    private readonly HashSet<string> sharedPlayerKeys;
    private long lastPeerId;

    public RelayCore(RelayServerOptions? options = null, MatchLedger? matches = null)
    {
        MatchLedger = matches;
        Options = options ?? new RelayServerOptions();
        regions = new HashSet<string>(Options.Regions, StringComparer.Ordinal);
        if (string.IsNullOrEmpty(Options.DefaultRegion) || !regions.Contains(Options.DefaultRegion))
            throw new ArgumentException($"default region \"{Options.DefaultRegion}\" is not among the regions");
        immutableRoomKeys = new HashSet<string>(Options.ImmutableRoomPropertyKeys, StringComparer.Ordinal);
        masterOnlyRoomKeys = new HashSet<string>(Options.MasterOnlyRoomPropertyKeys, StringComparer.Ordinal);
        sharedPlayerKeys = new HashSet<string>(Options.SharedPlayerPropertyKeys, StringComparer.Ordinal);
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
        if (version.Length == 0 || version.Length > Options.MaxAppVersionLength || version.Any(char.IsControl))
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
                peer.Sink.OnRoomListUpdate(space.RoomsInOrder.Where(r => r.IsVisible).Select(r => r.LobbyInfo(false)).ToArray());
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
            var o = request?.Options;
            if (o is null) return Fail(peer, op, InvalidOperation, "Missing room options");
            if (o.MaxPlayers < 1 || o.MaxPlayers > Options.MaxPlayersPerRoom)
                return Fail(peer, op, InvalidOperation, $"Max players must be 1-{Options.MaxPlayersPerRoom}");
            string? name = request!.RoomName;
            if (!string.IsNullOrEmpty(name) && (name.Length > Options.MaxRoomNameLength || name.Any(char.IsControl) || string.IsNullOrWhiteSpace(name)))
                return Fail(peer, op, InvalidOperation, "Invalid room name");
            if (BadChanges(o.CustomRoomProperties, out var changes, out var why))
                return Fail(peer, op, InvalidOperation, why);
            if (BadPassword(o.Password, out why)) return Fail(peer, op, InvalidOperation, why);
            var passwordHash = HashOf(o.Password);
            // The flag tells the truth from the start, whatever the creator wrote.
            if (passwordHash is not null || changes.Any(kv => kv.Key == Options.PasswordFlagPropertyKey))
                changes.Add(new(Options.PasswordFlagPropertyKey, JsonSerializer.SerializeToElement(passwordHash is not null)));
            var properties = PropertyBag.Empty.Merge(changes);
            if (properties.EncodedBytes > Options.MaxPropertiesBytes)
                return Fail(peer, op, InvalidOperation, "Room properties too large");
            var lobbyKeys = (o.LobbyPropertyKeys ?? []).Distinct(StringComparer.Ordinal).ToArray();
            if (lobbyKeys.Any(k => !ValidKey(k)))
                return Fail(peer, op, InvalidOperation, "Invalid lobby property key");
            if (peer.State == RelayPeerState.InRoom)
                return Fail(peer, op, OperationNotAllowedInCurrentState, RelayErrorMessages.AlreadyInRoom);

            var space = peer.Space;
            lock (space.Gate)
            {
                if (string.IsNullOrEmpty(name))
                {
                    do name = Guid.NewGuid().ToString("N");
                    while (space.RoomsByName.ContainsKey(name));
                }
                else if (space.RoomsByName.ContainsKey(name))
                    return Fail(peer, op, GameIdAlreadyExists, RelayErrorMessages.GameIdAlreadyExists);

                var room = new RelayRoom(space, name, o.MaxPlayers, o.IsOpen, o.IsVisible, properties, lobbyKeys) { PasswordHash = passwordHash };
                space.RoomsByName.Add(name, room);
                space.RoomsInOrder.Add(room);
                lock (room.Gate) AddPlayer(room, peer);
                if (room.IsVisible) NotifyLobby(space, room.LobbyInfo(false));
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
            if (peer.State == RelayPeerState.InRoom)
                return Fail(peer, op, OperationNotAllowedInCurrentState, RelayErrorMessages.AlreadyInRoom);
            var space = peer.Space;
            lock (space.Gate)
            {
                if (roomName is null || !space.RoomsByName.TryGetValue(roomName, out var room))
                    return Fail(peer, op, GameDoesNotExist, RelayErrorMessages.GameDoesNotExist);
                lock (room.Gate)
                {
                    if (!PasswordMatches(room, password))
                        return Fail(peer, op, WrongRoomPassword, RelayErrorMessages.WrongRoomPassword);
                    if (!room.IsOpen) return Fail(peer, op, GameClosed, RelayErrorMessages.GameClosed);
                    if (room.Players.Count >= room.MaxPlayers) return Fail(peer, op, GameFull, RelayErrorMessages.GameFull);
                    if (room.Players.Any(p => p.UserId == peer.UserId))
                        return Fail(peer, op, UserAlreadyInRoom, RelayErrorMessages.UserAlreadyInRoom);
                    AddPlayer(room, peer);
                }
                if (room.IsVisible) NotifyLobby(space, room.LobbyInfo(false));
            }
            return RelayResult.Ok;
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
                foreach (var room in space.RoomsInOrder)
                {
                    if (!room.IsOpen || !room.IsVisible || room.Players.Count >= room.MaxPlayers || room.PasswordHash is not null) continue;
                    if (request.ExpectedMaxPlayers > 0 && room.MaxPlayers != request.ExpectedMaxPlayers) continue;
                    if (!Matches(room, expected) || room.Players.Any(p => p.UserId == peer.UserId)) continue;
                    lock (room.Gate) AddPlayer(room, peer);
                    NotifyLobby(space, room.LobbyInfo(false));
                    return RelayResult.Ok;
                }
            }
            return Fail(peer, op, NoRandomMatchFound, RelayErrorMessages.NoRandomMatchFound);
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
    /// </summary>
    public RelayResult SetPlayerProperties(RelayPeer peer, JsonObject changes, int targetActorNumber = 0)
    {
        const string op = RelayHubMethods.SetPlayerProperties;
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
                if (target != peer && list.Any(kv => !sharedPlayerKeys.Contains(kv.Key)))
                    return Fail(peer, op, OperationNotAllowedInCurrentState, "Only the player may write these properties");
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
                if (room.MasterActorNumber != peer.ActorNumber && list.Any(kv => masterOnlyRoomKeys.Contains(kv.Key)))
                    return Fail(peer, op, OperationNotAllowedInCurrentState, RelayErrorMessages.NotMasterClient);
                var bag = room.Properties.Merge(list);
                if (bag.EncodedBytes > Options.MaxPropertiesBytes) return Fail(peer, op, InvalidOperation, "Room properties too large");
                room.Properties = bag;
                foreach (var p in room.Players)
                    p.Sink.OnRoomPropertiesChanged(new RelayRoomPropertiesChange(PropertyBag.ToJsonObject(list), room.IsOpen, room.IsVisible));
                if (room.IsVisible && list.Any(kv => room.LobbyKeys.Contains(kv.Key)))
                    NotifyLobby(peer.Space, room.LobbyInfo(false));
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
        var check = RoomEventValidator.Check(code, content, Options.MaxEventContentBytes);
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
                var roomEvent = new RelayRoomEvent(++room.LastEventSequence, peer.ActorNumber, code, detached);
                foreach (var p in room.Players) p.Sink.OnEvent(roomEvent);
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
                bool wasVisible = room.IsVisible;
                change(room);
                foreach (var p in room.Players)
                    p.Sink.OnRoomPropertiesChanged(new RelayRoomPropertiesChange(new JsonObject(), room.IsOpen, room.IsVisible));
                if (wasVisible || room.IsVisible)
                    NotifyLobby(peer.Space, room.LobbyInfo(removed: !room.IsVisible));
            }
            return RelayResult.Ok;
        }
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
    private static void RemoveFromRoom(RelayPeer peer)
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
                space.RoomsByName.Remove(room.Name);
                space.RoomsInOrder.Remove(room);
                if (room.IsVisible) NotifyLobby(space, room.LobbyInfo(removed: true));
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
        if (password.Length > Options.MaxRoomPasswordLength || password.Any(char.IsControl) || string.IsNullOrWhiteSpace(password))
            why = $"A room password is 1-{Options.MaxRoomPasswordLength} visible characters";
        return why.Length > 0;
    }

    private static byte[]? HashOf(string? password) =>
        string.IsNullOrEmpty(password) ? null : SHA256.HashData(Encoding.UTF8.GetBytes(password));

    /// <summary>Room lock held. Compared in constant time, so the answer's timing tells nothing about the password.</summary>
    private static bool PasswordMatches(RelayRoom room, string? password) =>
        room.PasswordHash is not { } expected
        || (HashOf(password) is { } given && CryptographicOperations.FixedTimeEquals(expected, given));

    private bool ValidKey(string key) =>
        !string.IsNullOrEmpty(key) && key.Length <= Options.MaxPropertyKeyLength && !key.Any(char.IsControl);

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
