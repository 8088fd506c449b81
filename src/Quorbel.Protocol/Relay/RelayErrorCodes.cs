namespace Quorbel.Protocol.Relay;

/// <summary>
/// Return codes of the relay, with the values relay services customarily use so clients written against
/// those conventions read them unchanged. Negative codes are generic operation errors; 327xx are room errors.
/// </summary>
public static class RelayErrorCodes
{
    public const int Ok = 0;

    /// <summary>The server failed; nothing changed.</summary>
    public const int InternalServerError = -1;

    /// <summary>Bad arguments: malformed content, an event that does not fit the room event protocol, a spoofed id, limits exceeded.</summary>
    public const int InvalidOperation = -2;

    /// <summary>Not possible in the current state or for this player: not in a room, already in one, not the master client.</summary>
    public const int OperationNotAllowedInCurrentState = -3;

    /// <summary>The player sends faster than the relay takes it (room chat); nothing changed, later sends are taken again.</summary>
    public const int RateLimited = -4;

    /// <summary>Too many wrong passwords for this room from this player: joins with a password wait out a growing pause.</summary>
    public const int PasswordAttemptsLocked = 32739;

    /// <summary>The room has a password and the join carried none or another one.</summary>
    public const int WrongRoomPassword = 32740;

    /// <summary>A player with the same user id is already in the room.</summary>
    public const int UserAlreadyInRoom = 32746;

    /// <summary>The player already has as many open rooms as one player may create.</summary>
    public const int TooManyRooms = 32747;

    /// <summary>The region code is not one this server runs.</summary>
    public const int InvalidRegion = 32756;

    /// <summary>No room of that name.</summary>
    public const int GameDoesNotExist = 32758;

    /// <summary>A random join found no matching room.</summary>
    public const int NoRandomMatchFound = 32760;

    /// <summary>The room is closed to new players.</summary>
    public const int GameClosed = 32764;

    /// <summary>The room has no free seat.</summary>
    public const int GameFull = 32765;

    /// <summary>A room of that name already exists.</summary>
    public const int GameIdAlreadyExists = 32766;

    /// <summary>The connection is not authenticated.</summary>
    public const int InvalidAuthentication = 32767;
}
