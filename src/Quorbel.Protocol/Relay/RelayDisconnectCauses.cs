namespace Quorbel.Protocol.Relay;

/// <summary>Why a connection ended, as sent with the disconnected callback.</summary>
public static class RelayDisconnectCauses
{
    public const string ClientDisconnect = "DisconnectByClientLogic";
    public const string ClosedByMaster = "DisconnectByMasterClient";
    public const string TransportClosed = "DisconnectByTransport";
    public const string ServerShutdown = "DisconnectByServerLogic";
}
