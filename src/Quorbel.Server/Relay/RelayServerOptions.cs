namespace Quorbel.Server.Relay;

/// <summary>Settings of the relay core (bound from the "Relay" configuration section by the host).</summary>
public sealed class RelayServerOptions
{
    /// <summary>Region used when a client connects with an empty region code.</summary>
    public string DefaultRegion { get; set; } = "kr";

    /// <summary>Region codes this server runs; each is a separate space of lobby and rooms.</summary>
    public List<string> Regions { get; set; } =
        ["asia", "au", "cae", "eu", "in", "jp", "za", "sa", "kr", "tr", "us", "usw", "ussc"];

    /// <summary>Upper bound of a room's seats.</summary>
    public int MaxPlayersPerRoom { get; set; } = 16;

    public int MaxRoomNameLength { get; set; } = 64;

    public int MaxRoomPasswordLength { get; set; } = 32;

    /// <summary>
    /// The room property the relay itself keeps equal to "the room has a password" (true or false); clients cannot
    /// write it. Set at creation when the room has a password or the property was given, and by the room password change.
    /// </summary>
    public string PasswordFlagPropertyKey { get; set; } = "isPW";

    public int MaxAppVersionLength { get; set; } = 32;

    public int MaxPropertyKeyLength { get; set; } = 64;

    /// <summary>Upper bound of the UTF-8 JSON size of one player's whole property set.</summary>
    public int MaxPropertiesBytes { get; set; } = 32 * 1024;

    /// <summary>Upper bound of the UTF-8 JSON size of an event's content.</summary>
    public int MaxEventContentBytes { get; set; } = 16 * 1024;

    /// <summary>Room properties fixed at creation; nobody may change them later.</summary>
    public List<string> ImmutableRoomPropertyKeys { get; set; } = ["game_type", "my_class", "nick"];

    /// <summary>
    /// Room properties every member may change (card type and background), always to 32-bit integers; every other
    /// changeable room property only the master client may change.
    /// </summary>
    public List<string> MemberRoomPropertyKeys { get; set; } = ["card_type", "bg"];

    /// <summary>Upper bound of the UTF-8 JSON size of one room's whole property set.</summary>
    public int MaxRoomPropertiesBytes { get; set; } = 4 * 1024;

    /// <summary>Upper bound of the UTF-8 JSON size of a room's lobby-listed properties (one row of the room list).</summary>
    public int MaxListedPropertiesBytes { get; set; } = 1024;

    /// <summary>Upper bound of the lobby keys a room lists.</summary>
    public int MaxLobbyPropertyKeys { get; set; } = 16;

    /// <summary>Rows of the room list a lobby join sends at most; rooms that can be joined go first when there are more.</summary>
    public int MaxLobbyRowsPerJoin { get; set; } = 200;

    /// <summary>Upper bound of the size of the room list a lobby join sends, in bytes of UTF-8 JSON (about).</summary>
    public int MaxLobbyBytesPerJoin { get; set; } = 128 * 1024;

    /// <summary>Rooms one user may have created that are still open (players in them), across all connections.</summary>
    public int MaxRoomsPerUser { get; set; } = 5;

    /// <summary>Upper bound of the UTF-8 size of one room chat line (its JSON text).</summary>
    public int MaxRoomChatBytes { get; set; } = 2048;

    /// <summary>Room chat lines a player may post at once; after that one more each <see cref="RoomChatInterval"/>.</summary>
    public int RoomChatBurst { get; set; } = 5;

    public TimeSpan RoomChatInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Wrong room passwords a user may give one room before each further one makes them wait.</summary>
    public int FreePasswordGuesses { get; set; } = 3;

    /// <summary>The first wait after the free guesses; it doubles with each further wrong password.</summary>
    public TimeSpan PasswordLockout { get; set; } = TimeSpan.FromSeconds(2);

    public TimeSpan MaxPasswordLockout { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>A user's wrong guesses at a room are forgotten this long after the last one.</summary>
    public TimeSpan PasswordGuessMemory { get; set; } = TimeSpan.FromHours(1);

    /// <summary>
    /// Player properties other players of the room may write, each only to its waiting-room reset value (JSON text);
    /// every other key, and every other value, only the player itself.
    /// </summary>
    public Dictionary<string, string> SharedPlayerPropertyResets { get; set; } = new() { ["ready"] = "false", ["team"] = "\"none\"" };

    /// <summary>
    /// Notifications one hub connection may have waiting to be sent. A client that falls this far behind is
    /// disconnected, so one slow connection never holds up its room.
    /// </summary>
    public int OutboundQueueCapacity { get; set; } = 4096;

    /// <summary>A connection whose oldest waiting notification has waited this long is a stalled reader and is cut.</summary>
    public TimeSpan SendStallTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How often the server pings an idle connection, so the client notices a dead link.</summary>
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>A connection the server heard nothing from (not even a keep-alive) for this long is closed.</summary>
    public TimeSpan ClientTimeoutInterval { get; set; } = TimeSpan.FromSeconds(8);

    /// <summary>How long the server waits for a client to close its connection after telling it the disconnect cause.</summary>
    public TimeSpan CloseGrace { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How often a node sharing a room directory tells the others it is alive (and drops the rooms of dead ones).</summary>
    public TimeSpan NodeBeatInterval { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>A node not heard beating for this long is dead: the room directory forgets its rooms.</summary>
    public TimeSpan NodeTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Largest message a hub client may send, in bytes.</summary>
    public long MaxReceiveMessageBytes { get; set; } = 64 * 1024;

    /// <summary>
    /// A WebSocket opened without negotiation is served by the relay's own socket transport (no thread-pool hop per
    /// message); false leaves every connection to the framework's transport, for comparison.
    /// </summary>
    public bool DirectSockets { get; set; } = true;
}
