namespace Quorbel.Server.Relay;

/// <summary>
/// One region and application version: its lobby and its rooms. Clients of different spaces never meet.
/// <see cref="Gate"/> guards the room table, the lobby and the connection count.
/// </summary>
internal sealed class RelaySpace(string region, string appVersion)
{
    public object Gate { get; } = new();
    public string Region { get; } = region;
    public string AppVersion { get; } = appVersion;

    public Dictionary<string, RelayRoom> RoomsByName { get; } = new(StringComparer.Ordinal);

    /// <summary>Rooms in creation order; random join fills the oldest matching room first.</summary>
    public List<RelayRoom> RoomsInOrder { get; } = new();

    public List<RelayPeer> LobbyPeers { get; } = new();

    public int ConnectionCount { get; set; }

    /// <summary>Set when the last connection left and the space was dropped from the core.</summary>
    public bool Retired { get; set; }
}
