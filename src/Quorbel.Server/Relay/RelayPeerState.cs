namespace Quorbel.Server.Relay;

/// <summary>Where a connection is: at the master server, in the lobby, in a room, or gone.</summary>
public enum RelayPeerState
{
    Connected,
    InLobby,
    InRoom,
    Disconnected,
}
