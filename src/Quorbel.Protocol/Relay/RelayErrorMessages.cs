/*
 * Holds the texts that go out beside a numeric code in a RelayOperationFailed, so the relay and
 * the in-process client word the same refusal alike. There is no logic or state here; callers pick
 * the constant that matches the error code they report. Because these are compile-time constants,
 * their text is copied into the assemblies that use them, and a changed text reaches those
 * assemblies only when they are rebuilt.
 */
namespace Quorbel.Protocol.Relay;

/// <summary>Fixed texts of the room errors; clients show them unchanged.</summary>
public static class RelayErrorMessages
{
    /// <summary>
    /// The in-process client also reports this when a join is answered with a room on another node,
    /// since it has no other node to go to.
    /// </summary>
    public const string GameDoesNotExist = "Game does not exist";
    public const string GameFull = "Game full";
    public const string GameClosed = "Game closed";
    public const string NoRandomMatchFound = "No match found";
    public const string GameIdAlreadyExists = "A game with the specified id already exists.";
    public const string UserAlreadyInRoom = "Already joined the specified game.";
    public const string InvalidRegion = "Unknown region";
    public const string NotInRoom = "Not in a room";
    public const string AlreadyInRoom = "Already in a room";
    /// <summary>
    /// The in-process client answers with this when an operation is applied before a Connect has
    /// produced a peer.
    /// </summary>
    public const string NotConnected = "Not connected";
    public const string NotMasterClient = "Only the master client may do this";
    public const string WrongRoomPassword = "Wrong room password";
    public const string NickNameNotUserId = "The nickname must be the authenticated user id";
    public const string PasswordAttemptsLocked = "Too many wrong passwords; wait a moment and try again";
    public const string TooManyRooms = "You already have too many open rooms";
    public const string RateLimited = "Too many messages; slow down";
    public const string InvalidText = "Text is not valid Unicode";
    public const string NotYourSeat = "Only the seat's own player may act for it";
    public const string NotTheAttacker = "Only the attacker chooses whom to attack";
    public const string NotSenderId = "The user id is not the sender's";
    public const string MemberRoomProperty = "Members may only set the card type and the background, as whole numbers";
    public const string RoomPropertiesTooLarge = "Room properties too large";
    public const string ListedPropertiesTooLarge = "Listed room properties too large";
    public const string RoomChatTooLarge = "Room chat line too large";
    public const string NotAPlayerRecord = "\"playerData\" must be the JSON text of a player record";
    public const string NoAccountForRecord = "No game account to build the player record from";
    public const string NotAComputerRecord = "A computer player's record is not one the server hands out";
}
