/*
 * Stands in for a relay connection that is already inside a room, so that tests can read what a
 * client sends. RaiseEvent appends to Sent, SendOutgoingCommands marks what is there as flushed,
 * and the role and nickname can be set. The connection state is fixed, and calls that would change
 * the connection, room or properties throw, so a test that strays into them fails at once.
 */
using System.Text.Json.Nodes;
using Quorbel.Protocol.Relay;
using Quorbel.Platform.Relay;

namespace Quorbel.Client.Tests.Match;

/// <summary>
/// The sending half of a relay connection that keeps what is raised, in order, and when the queue
/// was flushed. Nothing is delivered back: these tests look at what a client sends.
/// </summary>
internal sealed class RecordingRelay(string nickName) : IRelayClient
{
    /// <summary>
    /// The content is kept as text taken at the moment of sending, so later changes to the node
    /// cannot alter what was recorded.
    /// </summary>
    public readonly List<(byte Code, string Content, bool Flushed)> Sent = new();

    /// <summary>
    /// IsMasterClient reads this on each call, so a test may change the role while a match is
    /// running.
    /// </summary>
    public bool Master { get; set; }

    public string NickName { get; private set; } = nickName;
    public bool IsMasterClient => Master;
    public void RaiseEvent(byte code, JsonNode content) => Sent.Add((code, content.ToJsonString(), false));
    public void SendOutgoingCommands()
    {
        // Entries are value tuples, so each changed copy must be written back by index. Only
        // messages raised before the flush are marked: raise A, flush, raise B leaves A true and B
        // false.
        for (var i = 0; i < Sent.Count; i++) Sent[i] = Sent[i] with { Flushed = true };
    }

    /// <summary>
    /// State, IsConnected, InLobby and InRoom must agree with one another: connected and in a room,
    /// therefore not in the lobby.
    /// </summary>
    public RelayConnectionState State => RelayConnectionState.InRoom;
    public bool IsConnected => true;
    public bool InLobby => false;
    public bool InRoom => true;
    public string? Region => "kr";
    public int RoundTripTime => 0;
    /// <summary>
    /// Players and room are null or empty although InRoom is true, so a client tested here can rely
    /// only on NickName and IsMasterClient to know who it is.
    /// </summary>
    public IRelayPlayer? LocalPlayer => null;
    public IReadOnlyList<IRelayPlayer> PlayerList => [];
    public IRelayPlayer? MasterClient => null;
    public IRelayRoom? CurrentRoom => null;
    public IReadOnlyList<RelayRoomInfo> RoomList => [];
    public void ConnectToRegion(string region, string appVersion) => throw new NotSupportedException();
    public void ConnectToBestRegion(string appVersion) => throw new NotSupportedException();
    public void JoinLobby() => throw new NotSupportedException();
    public void CreateRoom(string? roomName, RelayRoomOptions options) => throw new NotSupportedException();
    public void JoinRoom(string roomName) => throw new NotSupportedException();
    public void JoinRoom(string roomName, string? password) => throw new NotSupportedException();
    public void JoinRandomRoom(JsonObject? expectedProperties, int expectedMaxPlayers) => throw new NotSupportedException();
    public void JoinRandomOrCreateRoom(JsonObject? expectedProperties, int expectedMaxPlayers, RelayRoomOptions createOptions) => throw new NotSupportedException();
    public void LeaveRoom() => throw new NotSupportedException();
    public void Disconnect() => throw new NotSupportedException();
    public void SetNickName(string nickName) => NickName = nickName;
    public void SetLocalPlayerProperties(JsonObject changes) => throw new NotSupportedException();
    public void SetPlayerProperties(IRelayPlayer player, JsonObject changes) => throw new NotSupportedException();
    public void SetRoomProperties(JsonObject changes) => throw new NotSupportedException();
    public void SetRoomOpen(bool open) => throw new NotSupportedException();
    public void SetRoomPassword(string? password) => throw new NotSupportedException();
    public void SetRoomVisible(bool visible) => throw new NotSupportedException();
    /// <summary>
    /// Answers false instead of throwing, so a caller sees a refused request and carries on.
    /// </summary>
    public bool CloseConnection(IRelayPlayer player) => false;
#pragma warning disable CS0067 // nothing is delivered back
    /// <summary>
    /// The interface demands these events, and subscribing to them works, but nothing here raises
    /// them. A test that needs an incoming message must call the receiving method itself.
    /// </summary>
    public event Action<RelayConnected>? Connected;
    public event Action? JoinedLobby;
    public event Action<IReadOnlyList<RelayRoomInfo>>? RoomListUpdated;
    public event Action? JoinedRoom;
    public event Action? CreatedRoom;
    public event Action<int, string>? CreateRoomFailed;
    public event Action<int, string>? JoinRoomFailed;
    public event Action<int, string>? JoinRandomFailed;
    public event Action? LeftRoom;
    public event Action<IRelayPlayer>? PlayerEntered;
    public event Action<IRelayPlayer>? PlayerLeft;
    public event Action<IRelayPlayer>? MasterClientSwitched;
    public event Action<IRelayPlayer, JsonObject>? PlayerPropertiesChanged;
    public event Action<JsonObject>? RoomPropertiesChanged;
    public event Action<RelayRoomEvent>? EventReceived;
    public event Action<string>? Disconnected;
#pragma warning restore CS0067
}
