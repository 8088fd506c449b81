/*
 * Turns the calls a relay client makes over SignalR into calls on the shared core. SignalR creates
 * a hub instance per call, so nothing about a client is kept here: its state lives in a connection
 * object looked up by connection id. That object is registered when the connection opens, receives
 * the core's peer once Connect succeeds, and is removed when the connection ends. The other
 * operations need that peer, and their outcomes reach the client through the connection's queue.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.SignalR;
using Quorbel.Protocol.Relay;
using Quorbel.Server.Auth;

namespace Quorbel.Server.Relay.Hosting;

/// <summary>
/// The relay over SignalR at <see cref="RelayHubMethods.Path"/>. Only bearer-authenticated connections are admitted;
/// the token's user id is the one handed to the core. Methods answer nothing: results arrive as callbacks
/// (<see cref="RelayClientMethods"/>), in order, through the connection's writer.
/// </summary>
[Authorize]
public sealed class RelayHub : Hub
{
    private readonly RelayCore core;
    private readonly RelayHubConnections connections;

    public RelayHub(RelayCore core, RelayHubConnections connections)
    {
        this.core = core;
        this.connections = connections;
    }

    public override Task OnConnectedAsync()
    {
        // Must come before any client call, since looking up an id that is not registered throws a
        // HubException.
        connections.Open(Context);
        return Task.CompletedTask;
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        // A null exception is reported to the core as a client disconnect, any other as a closed
        // transport.
        connections.Close(Context.ConnectionId, exception);
        return Task.CompletedTask;
    }

    public void Connect(RelayConnectRequest request)
    {
        var connection = connections.Get(Context.ConnectionId);
        // The peer is not cleared by Disconnect, so a connection that has disconnected from the
        // relay is refused here too; the client needs a new connection.
        if (connection.Peer is not null)
        {
            connection.OnOperationFailed(new RelayOperationFailed(RelayHubMethods.Connect,
                RelayErrorCodes.OperationNotAllowedInCurrentState, "Already connected"));
            return;
        }
        // The peer is stored only when the core accepts, so a client that was refused may call
        // Connect again on the same connection.
        if (core.Connect(connection, Context.User?.GetUserId() ?? "", request, out var peer).IsOk)
            connection.Peer = peer;
    }

    public void JoinLobby() => With(RelayHubMethods.JoinLobby, p => core.JoinLobby(p));

    public void CreateRoom(RelayCreateRoomRequest request) => With(RelayHubMethods.CreateRoom, p => core.CreateRoom(p, request));

    public void JoinRoom(string roomName) => With(RelayHubMethods.JoinRoom, p => core.JoinRoom(p, roomName));

    /// <summary>
    /// Failures for want of a peer are reported under JoinRoom, the same name as the call without a
    /// password. A null request reaches the core as a null room name.
    /// </summary>
    public void JoinRoomWithPassword(RelayJoinRoomRequest request) =>
        With(RelayHubMethods.JoinRoom, p => core.JoinRoom(p, request?.RoomName!, request?.Password));

    public void JoinRandomRoom(RelayJoinRandomRequest request) => With(RelayHubMethods.JoinRandomRoom, p => core.JoinRandomRoom(p, request));

    public void JoinRandomOrCreateRoom(RelayJoinRandomOrCreateRequest request) =>
        With(RelayHubMethods.JoinRandomOrCreateRoom, p => core.JoinRandomOrCreateRoom(p, request));

    public void LeaveRoom() => With(RelayHubMethods.LeaveRoom, p => core.LeaveRoom(p));

    public void Disconnect() => With(RelayHubMethods.Disconnect, p => core.Disconnect(p));

    public void SetNickName(string nickName) => With(RelayHubMethods.SetNickName, p => core.SetNickName(p, nickName));

    public void SetPlayerProperties(JsonObject changes, int targetActorNumber) =>
        With(RelayHubMethods.SetPlayerProperties, p => core.SetPlayerProperties(p, changes, targetActorNumber));

    public void SetRoomProperties(JsonObject changes) => With(RelayHubMethods.SetRoomProperties, p => core.SetRoomProperties(p, changes));

    public void SetRoomPassword(string? password) => With(RelayHubMethods.SetRoomPassword, p => core.SetRoomPassword(p, password));

    public void SetRoomOpen(bool isOpen) => With(RelayHubMethods.SetRoomOpen, p => core.SetRoomOpen(p, isOpen));

    public void SetRoomVisible(bool isVisible) => With(RelayHubMethods.SetRoomVisible, p => core.SetRoomVisible(p, isVisible));

    /// <summary>
    /// On direct sockets, RelaySocketInput may hand an event to the core without coming through
    /// here, so a check added only here would not cover those events. A null request still goes to
    /// the core, as code 255 with default content.
    /// </summary>
    public void RaiseEvent(RelayRaiseEventRequest request) =>
        With(RelayHubMethods.RaiseEvent, p => request is null
            ? core.RaiseEvent(p, 255, default)
            : core.RaiseEvent(p, request.Code, request.Content));

    public void CloseConnection(int targetActorNumber) => With(RelayHubMethods.CloseConnection, p => core.CloseConnection(p, targetActorNumber));

    /// <summary>Echoes the client's stamp so it can measure the round trip.</summary>
    public long Ping(long stamp) => stamp;

    /// <summary>
    /// A report that arrives before Connect succeeded is dropped without a failure callback, unlike
    /// the operations that go through With.
    /// </summary>
    public void ReportRoundTrip(int milliseconds)
    {
        if (connections.Get(Context.ConnectionId).Peer is { } peer) core.ReportRoundTrip(peer, milliseconds);
    }

    /// <summary>
    /// The core's result is discarded; only a missing peer is answered here, with a failure naming
    /// the operation.
    /// </summary>
    private void With(string operation, Func<RelayPeer, RelayResult> action)
    {
        var connection = connections.Get(Context.ConnectionId);
        if (connection.Peer is { } peer)
            action(peer);
        else
            connection.OnOperationFailed(new RelayOperationFailed(operation,
                RelayErrorCodes.OperationNotAllowedInCurrentState, RelayErrorMessages.NotConnected));
    }
}
