using System.Text.Json.Nodes;
using Quorbel.Protocol.Relay;

namespace Quorbel.Platform.Relay;

/// <summary>
/// The multiplayer relay service: a lobby with its room list, rooms with room and player properties,
/// room events broadcast to every client including the sender, and a master client per room.
/// Threading contract: call every member on the main thread; every event is raised on the main thread,
/// between frames (an implementation posts what arrives from the network through the engine's
/// main-thread inbox), so events of one room arrive in the room's one common order.
/// </summary>
public interface IRelayClient
{
    /// <summary>The region code that lets the service choose (what <see cref="ConnectToBestRegion"/> sends).</summary>
    const string BestRegion = "";

    RelayConnectionState State { get; }

    /// <summary>Connected to the service (in the lobby, in a room or neither).</summary>
    bool IsConnected { get; }

    bool InLobby { get; }

    bool InRoom { get; }

    /// <summary>The region of the current connection, or null when not connected.</summary>
    string? Region { get; }

    /// <summary>The last measured round trip in milliseconds (0 before the first measurement).</summary>
    int RoundTripTime { get; }

    /// <summary>The local player's relay nickname (kept equal to the user id by the game).</summary>
    string NickName { get; }

    /// <summary>The local player while in a room, else null.</summary>
    IRelayPlayer? LocalPlayer { get; }

    /// <summary>The players of the current room in join order; empty outside a room.</summary>
    IReadOnlyList<IRelayPlayer> PlayerList { get; }

    /// <summary>The room's master client, or null outside a room.</summary>
    IRelayPlayer? MasterClient { get; }

    bool IsMasterClient { get; }

    /// <summary>The current room, or null.</summary>
    IRelayRoom? CurrentRoom { get; }

    /// <summary>The lobby's latest room list (rows that left the list are dropped).</summary>
    IReadOnlyList<RelayRoomInfo> RoomList { get; }

    /// <summary>Connects to a fixed region ("kr", "eu" …); <see cref="Connected"/> or <see cref="Disconnected"/> follows.</summary>
    void ConnectToRegion(string region, string appVersion);

    /// <summary>Connects to the region the service picks as best.</summary>
    void ConnectToBestRegion(string appVersion);

    /// <summary>Joins the default lobby; <see cref="JoinedLobby"/> and then room-list updates follow.</summary>
    void JoinLobby();

    /// <summary>Creates a room (null or empty name: the service picks one) and joins it as master.</summary>
    void CreateRoom(string? roomName, RelayRoomOptions options);

    void JoinRoom(string roomName);

    /// <summary>
    /// Joins a room by name with its password (null or empty: as <see cref="JoinRoom(string)"/>). The service checks
    /// it; a wrong one fails with <see cref="RelayErrorCodes.WrongRoomPassword"/> through <see cref="JoinRoomFailed"/>.
    /// </summary>
    void JoinRoom(string roomName, string? password);

    /// <summary>Joins any open, visible room whose lobby-listed properties equal every expected value and whose seat count matches (0: any).</summary>
    void JoinRandomRoom(JsonObject? expectedProperties, int expectedMaxPlayers);

    /// <summary>
    /// Quick play in one step: joins what <see cref="JoinRandomRoom"/> would join, else creates a room with
    /// <paramref name="createOptions"/> (the service names it); decided by the service at once, so two searches that
    /// arrive together meet. Its failures are reported through <see cref="JoinRoomFailed"/>.
    /// </summary>
    void JoinRandomOrCreateRoom(JsonObject? expectedProperties, int expectedMaxPlayers, RelayRoomOptions createOptions);

    void LeaveRoom();

    void Disconnect();

    void SetNickName(string nickName);

    /// <summary>Writes the given keys of the local player's properties (a null value removes the key).</summary>
    void SetLocalPlayerProperties(JsonObject changes);

    /// <summary>
    /// Writes the given keys of another player's properties (a null value removes the key); the service lets
    /// anyone write only the shared waiting-room keys ("ready", "team") of another player.
    /// </summary>
    void SetPlayerProperties(IRelayPlayer player, JsonObject changes);

    /// <summary>Writes the given keys of the room's properties (a null value removes the key).</summary>
    void SetRoomProperties(JsonObject changes);

    /// <summary>
    /// The master client sets the room's password (null or empty: none). It stays on the service; the room property
    /// "isPW" follows it. Set a password at creation through <see cref="RelayRoomOptions.Password"/>.
    /// </summary>
    void SetRoomPassword(string? password);

    /// <summary>Opens or closes the room to new players.</summary>
    void SetRoomOpen(bool open);

    void SetRoomVisible(bool visible);

    /// <summary>Raises a room event to every client of the room, the sender included (code 0: an integer; codes 1 and 2: an array led by the action string).</summary>
    void RaiseEvent(byte code, JsonNode content);

    /// <summary>Sends whatever is queued at once instead of at the next regular send.</summary>
    void SendOutgoingCommands();

    /// <summary>The master client closes another player's connection; false when this client is not master or the player is unknown.</summary>
    bool CloseConnection(IRelayPlayer player);

    event Action<RelayConnected>? Connected;

    event Action? JoinedLobby;

    event Action<IReadOnlyList<RelayRoomInfo>>? RoomListUpdated;

    event Action? JoinedRoom;

    event Action? CreatedRoom;

    /// <summary>Create failed: error code and message.</summary>
    event Action<int, string>? CreateRoomFailed;

    event Action<int, string>? JoinRoomFailed;

    event Action<int, string>? JoinRandomFailed;

    event Action? LeftRoom;

    event Action<IRelayPlayer>? PlayerEntered;

    event Action<IRelayPlayer>? PlayerLeft;

    event Action<IRelayPlayer>? MasterClientSwitched;

    /// <summary>A player's properties changed: the player and the written keys.</summary>
    event Action<IRelayPlayer, JsonObject>? PlayerPropertiesChanged;

    event Action<JsonObject>? RoomPropertiesChanged;

    event Action<RelayRoomEvent>? EventReceived;

    /// <summary>The connection ended, with its cause (<see cref="RelayDisconnectCauses"/>).</summary>
    event Action<string>? Disconnected;
}
