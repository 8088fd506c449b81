using Quorbel.Protocol.Relay;

namespace Quorbel.Server.Relay;

/// <summary>
/// Outbound side of one connection. The core calls it while holding the lock of the room or lobby concerned,
/// so the calls of one room reach every sink in one common order. An implementation must only enqueue and return:
/// never block, never throw, and never call back into the core from inside a callback.
/// Names and payloads match <see cref="RelayClientMethods"/>.
/// </summary>
public interface IRelayPeerSink
{
    void OnConnected(RelayConnected connected);

    void OnJoinedLobby();

    /// <summary>Changed rows of the lobby's room list; after joining the lobby, every listed room once.</summary>
    void OnRoomListUpdate(IReadOnlyList<RelayRoomInfo> rooms);

    void OnJoinedRoom(RelayRoomState room);

    /// <summary>This connection left its room and is back at the master server (not in the lobby).</summary>
    void OnLeftRoom();

    void OnOperationFailed(RelayOperationFailed failure);

    void OnPlayerEntered(RelayPlayerInfo player);

    /// <summary>Another player left. When it was the master, <see cref="OnMasterClientSwitched"/> came just before.</summary>
    void OnPlayerLeft(RelayPlayerInfo player);

    void OnMasterClientSwitched(int newMasterActorNumber);

    void OnPlayerPropertiesChanged(RelayPlayerPropertiesChange change);

    void OnRoomPropertiesChanged(RelayRoomPropertiesChange change);

    /// <summary>A room event; the content instance may be shared between receivers (it is immutable).</summary>
    void OnEvent(RelayRoomEvent roomEvent);

    /// <summary>The room a join asked for lives on another server node; the client moves there and joins again.</summary>
    void OnRoomElsewhere(RelayRoomElsewhere elsewhere);

    /// <summary>The connection ended; the transport should close it. <paramref name="cause"/> is one of <see cref="RelayDisconnectCauses"/>.</summary>
    void OnDisconnected(string cause);
}
