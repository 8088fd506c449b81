namespace Quorbel.Protocol.Relay;

/// <summary>Why a connection ended, as sent with the disconnected callback.</summary>
public static class RelayDisconnectCauses
{
    public const string ClientDisconnect = "DisconnectByClientLogic";
    public const string ClosedByMaster = "DisconnectByMasterClient";
    public const string TransportClosed = "DisconnectByTransport";
    public const string ServerShutdown = "DisconnectByServerLogic";

    // Causes a client reports by itself, without a word from the server.

    /// <summary>The server refused the token (or there was none).</summary>
    public const string InvalidAuthentication = "InvalidAuthentication";

    /// <summary>The region code is not one the server runs.</summary>
    public const string InvalidRegion = "InvalidRegion";

    /// <summary>The server refused the connect request for another reason (such as a bad application version).</summary>
    public const string ConnectRefused = "DisconnectByConnectRefused";

    /// <summary>The server could not be reached.</summary>
    public const string ExceptionOnConnect = "ExceptionOnConnect";

    /// <summary>A room event stayed missing while later ones had arrived: the wire lost or reordered events.</summary>
    public const string EventSequenceBroken = "DisconnectByEventSequence";
}
