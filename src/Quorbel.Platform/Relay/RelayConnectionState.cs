namespace Quorbel.Platform.Relay;

/// <summary>Where a relay client stands.</summary>
public enum RelayConnectionState
{
    Disconnected,
    Connecting,
    /// <summary>Connected to the service, neither in the lobby nor in a room.</summary>
    Connected,
    JoiningLobby,
    InLobby,
    /// <summary>Creating or joining a room.</summary>
    Joining,
    InRoom,
    Leaving,
    Disconnecting,
}
