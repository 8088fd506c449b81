/*
 * Holds the client's local copy of the joined room. RelayClientBase builds it from the server's
 * room state on joining, then applies later callbacks through Add, Remove, Merge and the internal
 * setters, and drops it on leaving or disconnecting. Changing it here sends nothing to the server.
 */
using System.Text.Json.Nodes;
using Quorbel.Protocol.Relay;

namespace Quorbel.Platform.Relay;

/// <summary>The room a relay client is in, with its players in join order; changed only on the main thread.</summary>
public sealed class RelayClientRoom : IRelayRoom
{
    private readonly List<RelayClientPlayer> players = new();

    internal RelayClientRoom(RelayRoomState state)
    {
        Name = state.Name;
        MaxPlayers = state.MaxPlayers;
        IsOpen = state.IsOpen;
        IsVisible = state.IsVisible;
        Properties = state.Properties ?? new JsonObject();
        LobbyPropertyKeys = state.LobbyPropertyKeys ?? [];
        MasterActorNumber = state.MasterActorNumber;
        foreach (var info in state.Players ?? [])
            players.Add(new RelayClientPlayer(this, info, info.ActorNumber == state.LocalActorNumber));
        // Failing here keeps LocalPlayer non-null, which RelayClientBase relies on when it
        // compares actor numbers.
        LocalPlayer = players.Find(p => p.IsLocal)
            ?? throw new InvalidOperationException("the joined room does not list the local player");
    }

    public string Name { get; }

    public int MaxPlayers { get; }

    public int PlayerCount => players.Count;

    public bool IsOpen { get; internal set; }

    public bool IsVisible { get; internal set; }

    public JsonObject Properties { get; }

    public IReadOnlyList<string> LobbyPropertyKeys { get; }

    /// <summary>
    /// Players compare their own number with this on each read, so a master switch needs only this
    /// assignment.
    /// </summary>
    public int MasterActorNumber { get; internal set; }

    public RelayClientPlayer LocalPlayer { get; }

    public IReadOnlyList<RelayClientPlayer> Players => players;

    public RelayClientPlayer? Find(int actorNumber) => players.Find(p => p.ActorNumber == actorNumber);

    internal RelayClientPlayer Add(RelayPlayerInfo info)
    {
        var player = new RelayClientPlayer(this, info, false);
        players.Add(player);
        return player;
    }

    /// <summary>
    /// Returns null for an unlisted actor; RelayClientBase then builds a player from the payload so
    /// PlayerLeft is still raised.
    /// </summary>
    internal RelayClientPlayer? Remove(int actorNumber)
    {
        var player = Find(actorNumber);
        if (player is not null) players.Remove(player);
        return player;
    }

    /// <summary>Writes changed keys into a property set: a null value removes its key.</summary>
    internal static void Merge(JsonObject target, JsonObject? changes)
    {
        if (changes is null) return;
        foreach (var (key, value) in changes)
        {
            // Merging {b: null, c: 3} into {a: 1, b: 2} leaves {a: 1, c: 3}. The clone is needed
            // because a JsonNode can have only one parent, and value still belongs to changes.
            if (value is null) target.Remove(key);
            else target[key] = value.DeepClone();
        }
    }
}
