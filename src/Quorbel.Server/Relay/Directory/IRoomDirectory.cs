namespace Quorbel.Server.Relay.Directory;

/// <summary>
/// The rooms of every node sharing a directory. Each room lives on the node that created it (its events stay in that
/// node's memory and lock); the directory holds its row so other nodes can list it, find it by name and pick it for a
/// random join, and route their clients there. A node that stops beating is forgotten with its rooms.
/// Writes never wait; lobby reads are answered from memory, claims and the latest rows by the shared store. Without the store a node works alone.
/// </summary>
public interface IRoomDirectory
{
    /// <summary>This node's id in the directory.</summary>
    string NodeId { get; }

    /// <summary>Hands the directory what to call when another node's room row changes (region, app version, row).</summary>
    void Attach(Action<string, string, RoomRow> changedElsewhere);

    /// <summary>Takes a room name for a room about to be created here; false when a live room on another node holds it.</summary>
    bool TryClaim(string region, string appVersion, string name);

    /// <summary>Writes a room of this node (or removes it, <see cref="RoomRow.Removed"/>) and tells the other nodes. Never waits.</summary>
    void Publish(string region, string appVersion, RoomRow row);

    /// <summary>
    /// The rooms of the other live nodes, oldest first: as this node knows them (no waiting), or with
    /// <paramref name="latest"/> as the shared store holds them now.
    /// </summary>
    IReadOnlyList<RoomRow> RoomsElsewhere(string region, string appVersion, bool latest = false);

    /// <summary>The room of that name on another live node, or null.</summary>
    RoomRow? FindElsewhere(string region, string appVersion, string name);

    /// <summary>
    /// Holds the pick-or-create of a random join for one region and version across all nodes until disposed; null
    /// when it could not be had in time (the node then decides alone).
    /// </summary>
    IDisposable? HoldPick(string region, string appVersion);
}
