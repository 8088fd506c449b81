namespace Quorbel.Protocol.Relay;

/// <summary>Names of the callbacks the server sends to a client; one per method of the server's peer sink.</summary>
public static class RelayClientMethods
{
    public const string OnConnected = "OnConnected";                           // RelayConnected
    public const string OnJoinedLobby = "OnJoinedLobby";
    public const string OnRoomListUpdate = "OnRoomListUpdate";                 // RelayRoomInfo[]
    public const string OnJoinedRoom = "OnJoinedRoom";                         // RelayRoomState
    public const string OnLeftRoom = "OnLeftRoom";
    public const string OnOperationFailed = "OnOperationFailed";               // RelayOperationFailed
    public const string OnPlayerEntered = "OnPlayerEntered";                   // RelayPlayerInfo
    public const string OnPlayerLeft = "OnPlayerLeft";                         // RelayPlayerInfo
    public const string OnMasterClientSwitched = "OnMasterClientSwitched";     // int actor number
    public const string OnPlayerPropertiesChanged = "OnPlayerPropertiesChanged"; // RelayPlayerPropertiesChange
    public const string OnRoomPropertiesChanged = "OnRoomPropertiesChanged";   // RelayRoomPropertiesChange
    public const string OnEvent = "OnEvent";                                   // RelayRoomEvent
    public const string OnDisconnected = "OnDisconnected";                     // string cause (RelayDisconnectCauses)
    public const string OnRoomElsewhere = "OnRoomElsewhere";                   // RelayRoomElsewhere: join there instead
}
