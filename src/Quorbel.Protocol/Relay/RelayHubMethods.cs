namespace Quorbel.Protocol.Relay;

/// <summary>Names of the hub methods a client invokes; also the <see cref="RelayOperationFailed.Operation"/> of their failures.</summary>
public static class RelayHubMethods
{
    public const string Path = "/hubs/relay";

    public const string Connect = "Connect";                         // RelayConnectRequest
    public const string JoinLobby = "JoinLobby";
    public const string CreateRoom = "CreateRoom";                   // RelayCreateRoomRequest
    public const string JoinRoom = "JoinRoom";                       // string room name
    public const string JoinRoomWithPassword = "JoinRoomWithPassword"; // RelayJoinRoomRequest; its failures are reported as JoinRoom
    public const string JoinRandomRoom = "JoinRandomRoom";           // RelayJoinRandomRequest
    public const string JoinRandomOrCreateRoom = "JoinRandomOrCreateRoom"; // RelayJoinRandomOrCreateRequest; one step under the relay's lock
    public const string LeaveRoom = "LeaveRoom";
    public const string Disconnect = "Disconnect";
    public const string SetNickName = "SetNickName";                 // string
    public const string SetPlayerProperties = "SetPlayerProperties"; // JsonObject (null value removes), int target actor (0: self)
    public const string SetRoomProperties = "SetRoomProperties";     // JsonObject (null value removes)
    public const string SetRoomPassword = "SetRoomPassword";         // string (null or empty: no password), master only
    public const string SetRoomOpen = "SetRoomOpen";                 // bool
    public const string SetRoomVisible = "SetRoomVisible";           // bool
    public const string RaiseEvent = "RaiseEvent";                   // RelayRaiseEventRequest
    public const string CloseConnection = "CloseConnection";         // int actor number
    public const string Ping = "Ping";                               // long client stamp, echoed back
    public const string ReportRoundTrip = "ReportRoundTrip";         // int milliseconds measured by the client
}
