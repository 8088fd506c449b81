/*
 * Collects what the relay core pushes to one connected peer, so the lobby benchmark can count,
 * serialize and time the rows a join produces without a real transport. The other callbacks are
 * empty because the interface demands them.
 */
using Quorbel.Protocol.Relay;
using Quorbel.Server.Relay;

namespace Quorbel.Bench.RelayLimits;

/// <summary>Keeps the room-list rows a lobby join sends; drops everything else.</summary>
internal sealed class RowSink : IRelayPeerSink
{
    public List<RelayRoomInfo> Rows { get; } = new();

    /// <summary>
    /// Appends rather than replaces, so rows from several updates add up until the caller clears
    /// the list.
    /// </summary>
    public void OnRoomListUpdate(IReadOnlyList<RelayRoomInfo> rooms) => Rows.AddRange(rooms);

    public void OnConnected(RelayConnected connected) { }
    public void OnJoinedLobby() { }
    public void OnJoinedRoom(RelayRoomState room) { }
    public void OnLeftRoom() { }
    public void OnOperationFailed(RelayOperationFailed failure) { }
    public void OnPlayerEntered(RelayPlayerInfo player) { }
    public void OnPlayerLeft(RelayPlayerInfo player) { }
    public void OnMasterClientSwitched(int newMasterActorNumber) { }
    public void OnPlayerPropertiesChanged(RelayPlayerPropertiesChange change) { }
    public void OnRoomPropertiesChanged(RelayRoomPropertiesChange change) { }
    public void OnEvent(RelayRoomEvent roomEvent) { }
    public void OnDisconnected(string cause) { }
    public void OnRoomElsewhere(RelayRoomElsewhere elsewhere) { }
}
