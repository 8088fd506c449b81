/*
 * Stands in for a connected client on the relay core's side and records what the core tells it.
 * Every On method adds one entry, a kind taken from RelayClientMethods plus the payload, to a
 * single concurrent queue. The read members work on snapshots of that queue, so a test can look
 * while notifications still arrive, and Clear lets it look at later ones alone.
 */
using System.Collections.Concurrent;
using Quorbel.Protocol.Relay;
using Quorbel.Server.Relay;

namespace Quorbel.Server.Tests.Relay;

/// <summary>A sink that keeps every notification in arrival order; safe to be called from many threads.</summary>
internal sealed class RecordingSink : IRelayPeerSink
{
    private readonly ConcurrentQueue<(string Kind, object? Payload)> log = new();

    public IReadOnlyList<(string Kind, object? Payload)> Log => log.ToArray();

    /// <summary>
    /// Selects by the payload's runtime type, not by kind, so notifications sharing a payload type
    /// come back together. Entries without a payload never match.
    /// </summary>
    public IEnumerable<T> All<T>() => Log.Select(e => e.Payload).OfType<T>();

    public IReadOnlyList<string> Kinds => Log.Select(e => e.Kind).ToArray();

    /// <summary>
    /// Throws when no failure was recorded, which fails the test at that point.
    /// </summary>
    public RelayOperationFailed LastFailure => All<RelayOperationFailed>().Last();

    public RelayRoomState LastJoined => All<RelayRoomState>().Last();

    /// <summary>
    /// Joins the rows of all updates in arrival order, so a room reported twice appears twice; it
    /// is not the current room list.
    /// </summary>
    public List<RelayRoomInfo> RoomRows => All<IReadOnlyList<RelayRoomInfo>>().SelectMany(r => r).ToList();

    public List<RelayRoomEvent> Events => All<RelayRoomEvent>().ToList();

    public void Clear() => log.Clear();

    private void Add(string kind, object? payload) => log.Enqueue((kind, payload));

    public void OnConnected(RelayConnected connected) => Add(RelayClientMethods.OnConnected, connected);
    /// <summary>
    /// No payload, so this shows up in Kinds and Log but not in All.
    /// </summary>
    public void OnJoinedLobby() => Add(RelayClientMethods.OnJoinedLobby, null);
    public void OnRoomListUpdate(IReadOnlyList<RelayRoomInfo> rooms) => Add(RelayClientMethods.OnRoomListUpdate, rooms);
    public void OnJoinedRoom(RelayRoomState room) => Add(RelayClientMethods.OnJoinedRoom, room);
    public void OnLeftRoom() => Add(RelayClientMethods.OnLeftRoom, null);
    public void OnOperationFailed(RelayOperationFailed failure) => Add(RelayClientMethods.OnOperationFailed, failure);
    public void OnPlayerEntered(RelayPlayerInfo player) => Add(RelayClientMethods.OnPlayerEntered, player);
    public void OnPlayerLeft(RelayPlayerInfo player) => Add(RelayClientMethods.OnPlayerLeft, player);
    public void OnMasterClientSwitched(int newMasterActorNumber) => Add(RelayClientMethods.OnMasterClientSwitched, newMasterActorNumber);
    public void OnPlayerPropertiesChanged(RelayPlayerPropertiesChange change) => Add(RelayClientMethods.OnPlayerPropertiesChanged, change);
    public void OnRoomPropertiesChanged(RelayRoomPropertiesChange change) => Add(RelayClientMethods.OnRoomPropertiesChanged, change);
    public void OnEvent(RelayRoomEvent roomEvent) => Add(RelayClientMethods.OnEvent, roomEvent);
    public void OnDisconnected(string cause) => Add(RelayClientMethods.OnDisconnected, cause);
    public void OnRoomElsewhere(RelayRoomElsewhere elsewhere) => Add(RelayClientMethods.OnRoomElsewhere, elsewhere);
}
