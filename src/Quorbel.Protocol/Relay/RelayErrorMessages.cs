namespace Quorbel.Protocol.Relay;

/// <summary>Fixed texts of the room errors; clients show them unchanged.</summary>
public static class RelayErrorMessages
{
    public const string GameDoesNotExist = "Game does not exist";
    public const string GameFull = "Game full";
    public const string GameClosed = "Game closed";
    public const string NoRandomMatchFound = "No match found";
    public const string GameIdAlreadyExists = "A game with the specified id already exists.";
    public const string UserAlreadyInRoom = "Already joined the specified game.";
    public const string InvalidRegion = "Unknown region";
    public const string NotInRoom = "Not in a room";
    public const string AlreadyInRoom = "Already in a room";
    public const string NotConnected = "Not connected";
    public const string NotMasterClient = "Only the master client may do this";
    public const string WrongRoomPassword = "Wrong room password";
    public const string NickNameNotUserId = "The nickname must be the authenticated user id";
}
