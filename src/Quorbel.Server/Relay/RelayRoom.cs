using Quorbel.Protocol.Relay;

namespace Quorbel.Server.Relay;

/// <summary>
/// A room. <see cref="Gate"/> guards everything here; changes that the lobby sees (players, open, visible,
/// properties) are made while the space's lock is held too (space first, then room).
/// </summary>
internal sealed class RelayRoom
{
    public RelayRoom(RelaySpace space, string name, int maxPlayers, bool isOpen, bool isVisible,
        PropertyBag properties, string[] lobbyKeys)
    {
        Space = space;
        Name = name;
        MaxPlayers = maxPlayers;
        IsOpen = isOpen;
        IsVisible = isVisible;
        Properties = properties;
        LobbyKeys = lobbyKeys;
    }

    public object Gate { get; } = new();
    public RelaySpace Space { get; }
    public string Name { get; }
    public int MaxPlayers { get; }
    public bool IsOpen { get; set; }
    public bool IsVisible { get; set; }
    public PropertyBag Properties { get; set; }
    public string[] LobbyKeys { get; }

    /// <summary>SHA-256 of the room's password, or null for none. Never leaves the server.</summary>
    public byte[]? PasswordHash { get; set; }

    /// <summary>Players in join order.</summary>
    public List<RelayPeer> Players { get; } = new();

    public int NextActorNumber { get; set; } = 1;
    public int MasterActorNumber { get; set; }
    public long LastEventSequence { get; set; }

    /// <summary>Set once the last player has left; a removed room accepts nothing.</summary>
    public bool Removed { get; set; }

    /// <summary>The user who created the room; the room counts against their quota until it is removed.</summary>
    public string CreatorUserId { get; init; } = "";

    /// <summary>Who sits where in the match, as the master announced it, and the turn of the push being resolved.</summary>
    public RoomSeats Seats { get; } = new();

    /// <summary>Wrong password guesses at this room, per user; created with the room's first guess.</summary>
    public RoomPasswordGuesses? PasswordGuesses { get; set; }

    /// <summary>Room chat sending allowance per user id (kept for the room's life, so rejoining does not refill it).</summary>
    public Dictionary<string, RateBucket> ChatBuckets { get; } = new(StringComparer.Ordinal);

    public RelayPeer? FindActor(int actorNumber) => Players.Find(p => p.ActorNumber == actorNumber);

    public RelayPlayerInfo InfoOf(RelayPeer peer) =>
        new(peer.ActorNumber, peer.UserId, peer.NickName, peer.Properties.ToJsonObject(), Players.IndexOf(peer));

    public RelayRoomInfo LobbyInfo(bool removed) =>
        new(Name, Players.Count, MaxPlayers, IsOpen, IsVisible, removed, Properties.ToJsonObject(LobbyKeys));

    public RelayRoomState StateFor(RelayPeer local) =>
        new(Name, MaxPlayers, IsOpen, IsVisible, Properties.ToJsonObject(), LobbyKeys, MasterActorNumber,
            local.ActorNumber, Players.Select(InfoOf).ToArray(), LastEventSequence);
}
