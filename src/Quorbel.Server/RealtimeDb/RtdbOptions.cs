namespace Quorbel.Server.RealtimeDb;

/// <summary>Settings of the realtime tree database.</summary>
public sealed class RtdbOptions
{
    /// <summary>SQLite connection string of the tree store, e.g. "Data Source=/data/rtdb.db".</summary>
    public string ConnectionString { get; set; } = "Data Source=rtdb.db";

    /// <summary>Largest accepted JSON text of one write, in characters.</summary>
    public int MaxWriteChars { get; set; } = 256 * 1024;

    /// <summary>
    /// Depth of the stored rows per top-level node: a row holds the subtree at that depth (or a leaf
    /// above it). List-like nodes store one row per entry so an append rewrites one small row.
    /// Nodes not listed use <see cref="DefaultRowDepth"/>.
    /// </summary>
    public Dictionary<string, int> RowDepths { get; set; } = new(StringComparer.Ordinal)
    {
        ["FriendList"] = 3,
        ["RequestList"] = 3,
        ["BanList"] = 3,
        ["UserRooms"] = 3,
        ["Messages"] = 3,
        ["ClanMessages"] = 3,
        ["MailList"] = 3,
    };

    public int DefaultRowDepth { get; set; } = 2;

    /// <summary>
    /// Events and messages that may wait for one client connection; a client further behind is
    /// disconnected and restores its listeners when it reconnects.
    /// </summary>
    public int ConnectionQueueCapacity { get; set; } = 10_000;

    /// <summary>Chat lines (global, clan, direct) a user may post at once; then one every <see cref="ChatRefill"/>.</summary>
    public int ChatBurst { get; set; } = 20;

    public TimeSpan ChatRefill { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>A client whose oldest waiting event has waited this long has stopped reading and is disconnected.</summary>
    public TimeSpan SendStallTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How often the server pings an idle hub connection, so the client notices a dead link.</summary>
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>A hub connection the server heard nothing from (not even a keep-alive) for this long is closed.</summary>
    public TimeSpan ClientTimeoutInterval { get; set; } = TimeSpan.FromSeconds(8);

    public int RowDepthOf(string topLevelKey) =>
        RowDepths.TryGetValue(topLevelKey, out var depth) && depth >= 1 ? depth : Math.Max(1, DefaultRowDepth);
}
