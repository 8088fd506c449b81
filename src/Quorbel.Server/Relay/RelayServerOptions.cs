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

    /// <summary>Upper bound of the UTF-8 JSON size of one room's or one player's whole property set.</summary>
    public int MaxPropertiesBytes { get; set; } = 32 * 1024;

    /// <summary>Upper bound of the UTF-8 JSON size of an event's content.</summary>
    public int MaxEventContentBytes { get; set; } = 16 * 1024;

    /// <summary>Room properties fixed at creation; nobody may change them later.</summary>
    public List<string> ImmutableRoomPropertyKeys { get; set; } = ["game_type", "my_class", "nick"];

    /// <summary>Room properties only the master client may change.</summary>
    public List<string> MasterOnlyRoomPropertyKeys { get; set; } = ["isItem", "isTeam", "isPW", "pw"];

    /// <summary>Player properties other players of the room may write (waiting-room resets); every other key only its owner.</summary>
    public List<string> SharedPlayerPropertyKeys { get; set; } = ["ready", "team"];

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

    /// <summary>Largest message a hub client may send, in bytes.</summary>
    public long MaxReceiveMessageBytes { get; set; } = 64 * 1024;
}
