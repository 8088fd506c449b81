using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Quorbel.Server.Relay.Directory;

/// <summary>
/// The room directory in Redis. Per region and version a hash of room rows (name → row JSON); per node a set of its
/// rooms, so a dead node's rows can be dropped; a sorted set of node heartbeats (node → last beat, in ms of the
/// beating node's clock); one channel on which every row change is published, so lobbies on every node hear it.
/// A row is written and published in one script. Each node keeps the other nodes' rows in memory: it subscribes,
/// then reads every row, then applies what it heard in order, so the copy misses no change; lobbies read the copy,
/// never Redis under their lock. Decisions that must see the latest rows (a random join's pick, a name not in the
/// copy) read Redis. A node whose last beat is older than <see cref="RelayServerOptions.NodeTimeout"/> (by the
/// reader's clock) is dead: its rows are ignored and the next beat of any node drops them.
/// Where Redis cannot be reached the node works alone (its own rooms only) rather than refuse joins.
/// </summary>
public sealed class RedisRoomDirectory : IRoomDirectory, IDisposable
{
    // KEYS: rooms hash, node's room set. ARGV: name, row, removed (1/0), member, node, channel, message.
    // A row another node took over (after this one was judged dead) is left alone.
    private const string PublishScript =
        """
        local old = redis.call('HGET', KEYS[1], ARGV[1])
        if old and cjson.decode(old).node ~= ARGV[5] then return 0 end
        if ARGV[3] == '1' then
            redis.call('HDEL', KEYS[1], ARGV[1])
            redis.call('SREM', KEYS[2], ARGV[4])
        else
            redis.call('HSET', KEYS[1], ARGV[1], ARGV[2])
            redis.call('SADD', KEYS[2], ARGV[4])
        end
        redis.call('PUBLISH', ARGV[6], ARGV[7])
        return 1
        """;

    // KEYS: rooms hash, beats, node's room set. ARGV: name, row, oldest live beat, member, node.
    private const string ClaimScript =
        """
        local old = redis.call('HGET', KEYS[1], ARGV[1])
        if old then
            local holder = cjson.decode(old).node
            if holder ~= ARGV[5] then
                local beat = redis.call('ZSCORE', KEYS[2], holder)
                if beat and tonumber(beat) >= tonumber(ARGV[3]) then return 0 end
            end
        end
        redis.call('HSET', KEYS[1], ARGV[1], ARGV[2])
        redis.call('SADD', KEYS[3], ARGV[4])
        return 1
        """;

    // KEYS: beats, the dead node's room set. ARGV: dead node, oldest live beat, rooms-hash prefix, channel.
    // Checked again inside: a node that beat meanwhile keeps its rooms.
    private const string SweepScript =
        """
        local beat = redis.call('ZSCORE', KEYS[1], ARGV[1])
        if beat and tonumber(beat) >= tonumber(ARGV[2]) then return 0 end
        for _, m in ipairs(redis.call('SMEMBERS', KEYS[2])) do
            local a = string.find(m, '\n', 1, true)
            local b = string.find(m, '\n', a + 1, true)
            local space = string.sub(m, 1, b - 1)
            local name = string.sub(m, b + 1)
            local hash = ARGV[3] .. string.sub(m, 1, a - 1) .. ':' .. string.sub(m, a + 1, b - 1)
            local row = redis.call('HGET', hash, name)
            if row and cjson.decode(row).node == ARGV[1] then
                redis.call('HDEL', hash, name)
                redis.call('PUBLISH', ARGV[4], space .. '\n' .. cjson.encode({name = name, node = ARGV[1], removed = true}))
            end
        end
        redis.call('DEL', KEYS[2])
        redis.call('ZREM', KEYS[1], ARGV[1])
        return 1
        """;

    // KEYS: the pick lock. ARGV: its holder's token.
    private const string ReleaseScript =
        """
        if redis.call('GET', KEYS[1]) == ARGV[1] then return redis.call('DEL', KEYS[1]) end
        return 0
        """;

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    private static readonly TimeSpan PickLease = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan PickWait = TimeSpan.FromSeconds(3);

    private readonly IDatabase redis;
    private readonly ISubscriber subscriber;
    private readonly string prefix;
    private readonly RedisChannel channel;
    private readonly Lazy<string> address;
    private readonly TimeProvider time;
    private readonly TimeSpan timeout;
    private readonly ILogger log;
    private readonly ConcurrentDictionary<(string, string, string), long> orders = new();
    private readonly ConcurrentDictionary<(string Region, string AppVersion), ConcurrentDictionary<string, RoomRow>> known = new();
    private readonly IConnectionMultiplexer connection;
    private readonly Timer beat;
    private readonly object joinGate = new();
    private ChannelMessageQueue? heard; // set once subscribed and loaded; guarded by joinGate
    private volatile Dictionary<string, long> beats = new(StringComparer.Ordinal);
    private long lastOrder;
    private Action<string, string, RoomRow>? changedElsewhere;
    private int disposed;

    /// <param name="prefix">The key prefix of the nodes on one database.</param>
    /// <param name="address">This node's base address for clients, asked once at the first write.</param>
    /// <param name="time">The clock of heartbeats and of judging them.</param>
    public RedisRoomDirectory(IConnectionMultiplexer redis, string prefix, Func<string> address, RelayServerOptions options,
        TimeProvider time, ILogger<RedisRoomDirectory> log)
    {
        connection = redis;
        this.redis = redis.GetDatabase();
        subscriber = redis.GetSubscriber();
        this.prefix = prefix + "relay:";
        channel = RedisChannel.Literal(this.prefix + "rows");
        this.address = new Lazy<string>(address);
        this.time = time;
        timeout = options.NodeTimeout;
        this.log = log;
        NodeId = Guid.NewGuid().ToString("N");
        // Alive, and hearing the others, before its first room is listed anywhere.
        Beat();
        beat = new Timer(_ => Beat(), null, options.NodeBeatInterval, options.NodeBeatInterval);
    }

    public string NodeId { get; }

    public void Attach(Action<string, string, RoomRow> changed) => changedElsewhere = changed;

    public bool TryClaim(string region, string appVersion, string name)
    {
        // Asked under the lobby's lock: with Redis known to be away, no command waits out its timeout there.
        if (!connection.IsConnected) return true;
        var row = Stamp(region, appVersion, new RoomRow(name, 0, 0, false, false, false, null));
        try
        {
            if ((int)redis.ScriptEvaluate(ClaimScript, [RoomsKey(region, appVersion), BeatsKey, NodeRoomsKey(NodeId)],
                    [name, JsonSerializer.Serialize(row, Json), OldestLiveBeat(), Member(region, appVersion, name), NodeId]) == 1)
                return true;
            orders.TryRemove((region, appVersion, name), out _);
            return false;
        }
        catch (Exception e) when (Unreachable(e))
        {
            log.LogWarning(e, "room directory unreachable: the name \"{Name}\" is checked on this node only", name);
            return true;
        }
    }

    public void Publish(string region, string appVersion, RoomRow row)
    {
        row = Stamp(region, appVersion, row);
        var json = JsonSerializer.Serialize(row, Json);
        try
        {
            redis.ScriptEvaluate(PublishScript, [RoomsKey(region, appVersion), NodeRoomsKey(NodeId)],
                [row.Name, json, row.Removed ? 1 : 0, Member(region, appVersion, row.Name), NodeId, channel.ToString(),
                    $"{region}\n{appVersion}\n{json}"],
                CommandFlags.FireAndForget);
        }
        catch (Exception e) when (Unreachable(e))
        {
            log.LogWarning(e, "room directory unreachable: room \"{Name}\" not shared", row.Name);
        }
    }

    public IReadOnlyList<RoomRow> RoomsElsewhere(string region, string appVersion, bool latest = false)
    {
        if (!latest)
            return known.TryGetValue((region, appVersion), out var rows)
                ? rows.Values.Where(r => !KnownDead(r.Node)).OrderBy(r => r.Order).ToList()
                : [];
        if (!connection.IsConnected) return [];
        try
        {
            var live = Live();
            return redis.HashGetAll(RoomsKey(region, appVersion))
                .Select(e => Read(e.Value))
                .Where(r => r is not null && r.Node != NodeId && live.Contains(r.Node))
                .OrderBy(r => r!.Order)
                .ToList()!;
        }
        catch (Exception e) when (Unreachable(e))
        {
            log.LogWarning(e, "room directory unreachable: this node's rooms only");
            return [];
        }
    }

    public RoomRow? FindElsewhere(string region, string appVersion, string name)
    {
        if (known.TryGetValue((region, appVersion), out var rows) && rows.TryGetValue(name, out var mine) && !KnownDead(mine.Node))
            return mine;
        // Not heard of (yet): a room made a moment ago on another node is in Redis before its change reaches here.
        if (!connection.IsConnected) return null;
        try
        {
            if (Read(redis.HashGet(RoomsKey(region, appVersion), name)) is not { } row || row.Node == NodeId) return null;
            var beat = redis.SortedSetScore(BeatsKey, row.Node);
            return beat is { } b && b >= OldestLiveBeat() ? row : null;
        }
        catch (Exception e) when (Unreachable(e))
        {
            log.LogWarning(e, "room directory unreachable: room \"{Name}\" looked up on this node only", name);
            return null;
        }
    }

    public IDisposable? HoldPick(string region, string appVersion)
    {
        if (!connection.IsConnected) return null;
        var key = (RedisKey)$"{prefix}pick:{region}:{appVersion}";
        var token = Guid.NewGuid().ToString("N");
        long deadline = Environment.TickCount64 + (long)PickWait.TotalMilliseconds;
        try
        {
            while (!redis.StringSet(key, token, PickLease, When.NotExists))
            {
                if (Environment.TickCount64 > deadline)
                {
                    log.LogWarning("random join decided on this node alone: another node held the pick for {Wait}", PickWait);
                    return null;
                }
                Thread.Sleep(1);
            }
        }
        catch (Exception e) when (Unreachable(e))
        {
            log.LogWarning(e, "room directory unreachable: random join decided on this node alone");
            return null;
        }
        // Released after the row writes made under it (same connection, so Redis runs them first).
        return new PickHold(() => Release(key, token));
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        // Stops beating: the other nodes forget this node's remaining rooms once its beat is old.
        beat.Dispose();
        try
        {
            lock (joinGate) heard?.Unsubscribe();
        }
        catch (Exception e) when (Unreachable(e))
        {
        }
    }

    private void Release(RedisKey key, string token)
    {
        try
        {
            redis.ScriptEvaluate(ReleaseScript, [key], [token], CommandFlags.FireAndForget);
        }
        catch (Exception e) when (Unreachable(e))
        {
            log.LogWarning(e, "room directory unreachable: the pick lock expires by itself");
        }
    }

    /// <summary>Beats, learns the others' beats, then drops the rooms of nodes whose beat is too old.</summary>
    private void Beat()
    {
        // While Redis is away nothing is shared: the others judge this node by its last beat, as it judges them.
        if (Volatile.Read(ref disposed) != 0 || !connection.IsConnected) return;
        try
        {
            redis.SortedSetAdd(BeatsKey, NodeId, Now());
            beats = redis.SortedSetRangeByRankWithScores(BeatsKey).ToDictionary(e => (string)e.Element!, e => (long)e.Score, StringComparer.Ordinal);
            Join();
            var oldest = OldestLiveBeat();
            foreach (var dead in redis.SortedSetRangeByScore(BeatsKey, double.NegativeInfinity, oldest, Exclude.Stop))
                redis.ScriptEvaluate(SweepScript, [BeatsKey, NodeRoomsKey(dead!)], [dead, oldest, prefix + "rooms:", channel.ToString()]);
        }
        catch (Exception e) when (Unreachable(e))
        {
            log.LogWarning(e, "room directory unreachable: heartbeat missed");
        }
        catch (ObjectDisposedException)
        {
            // The connection went down with the server.
        }
    }

    /// <summary>
    /// Subscribes, then reads every row: heard changes wait in the queue while the rows are read, and applied after
    /// them, in order, they miss nothing. Once; tried again at each beat while Redis is away.
    /// </summary>
    private void Join()
    {
        lock (joinGate)
        {
            if (heard is not null || !connection.IsConnected) return;
            ChannelMessageQueue queue;
            try
            {
                queue = subscriber.Subscribe(channel);
            }
            catch (Exception e) when (Unreachable(e))
            {
                // Drop what the failed call left registered, so the next try starts clean.
                try { subscriber.Unsubscribe(channel); } catch (Exception f) when (Unreachable(f)) { }
                throw;
            }
            try
            {
                Load();
            }
            catch (Exception e) when (Unreachable(e))
            {
                queue.Unsubscribe();
                throw;
            }
            queue.OnMessage(Heard);
            heard = queue;
        }
    }

    /// <summary>Every row of every region and version.</summary>
    private void Load()
    {
        foreach (var server in connection.GetServers())
        {
            if (server.IsReplica) continue;
            foreach (var key in server.Keys(redis.Database, prefix + "rooms:*"))
            {
                var space = ((string)key!)[(prefix.Length + "rooms:".Length)..];
                int colon = space.IndexOf(':');
                if (colon < 0) continue;
                var rows = Known(space[..colon], space[(colon + 1)..]);
                foreach (var entry in redis.HashGetAll(key))
                    if (Read(entry.Value) is { } row && row.Node != NodeId) rows[row.Name] = row;
            }
        }
    }

    private void Heard(ChannelMessage message)
    {
        var text = (string?)message.Message;
        if (text is null) return;
        var parts = text.Split('\n', 3);
        if (parts.Length != 3 || Read(parts[2]) is not { } row || row.Node == NodeId) return;
        var rows = Known(parts[0], parts[1]);
        bool listed = rows.TryGetValue(row.Name, out var had) && had.IsVisible;
        if (!row.Removed) rows[row.Name] = row;
        else if (had is not null && had.Node == row.Node) rows.TryRemove(row.Name, out _);
        // A hidden room's changes mean nothing to a lobby, unless it was listed until now.
        if (changedElsewhere is not { } changed || (!row.IsVisible && !listed && !row.Removed)) return;
        try
        {
            changed(parts[0], parts[1], row);
        }
        catch (Exception e)
        {
            log.LogError(e, "room directory: a row change from node {Node} was not applied", row.Node);
        }
    }

    private ConcurrentDictionary<string, RoomRow> Known(string region, string appVersion) =>
        known.GetOrAdd((region, appVersion), _ => new ConcurrentDictionary<string, RoomRow>(StringComparer.Ordinal));

    /// <summary>A node whose last beat this node saw is too old (a node not seen beating yet is not dead).</summary>
    private bool KnownDead(string node) => beats.TryGetValue(node, out var at) && at < OldestLiveBeat();

    private static bool Unreachable(Exception e) => e is RedisException or TimeoutException;

    private HashSet<string> Live() =>
        redis.SortedSetRangeByScore(BeatsKey, OldestLiveBeat(), double.PositiveInfinity).Select(v => v.ToString()).ToHashSet(StringComparer.Ordinal);

    /// <summary>This node's id, address and the room's creation order.</summary>
    private RoomRow Stamp(string region, string appVersion, RoomRow row)
    {
        var key = (region, appVersion, row.Name);
        long order = row.Removed
            ? (orders.TryRemove(key, out var o) ? o : 0)
            : orders.GetOrAdd(key, _ => NextOrder());
        return row with { Node = NodeId, Address = address.Value, Order = order };
    }

    /// <summary>Creation order: this node's clock in microseconds, strictly rising on this node.</summary>
    private long NextOrder()
    {
        long now = time.GetUtcNow().ToUnixTimeMilliseconds() * 1000;
        while (true)
        {
            long last = Interlocked.Read(ref lastOrder);
            long next = Math.Max(now, last + 1);
            if (Interlocked.CompareExchange(ref lastOrder, next, last) == last) return next;
        }
    }

    private static RoomRow? Read(RedisValue value)
    {
        if (value.IsNullOrEmpty) return null;
        try
        {
            return JsonSerializer.Deserialize<RoomRow>((string)value!, Json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private long Now() => time.GetUtcNow().ToUnixTimeMilliseconds();

    private long OldestLiveBeat() => Now() - (long)timeout.TotalMilliseconds;

    private RedisKey BeatsKey => prefix + "nodes";

    private RedisKey RoomsKey(string region, string appVersion) => $"{prefix}rooms:{region}:{appVersion}";

    private RedisKey NodeRoomsKey(string node) => $"{prefix}node-rooms:{node}";

    private static string Member(string region, string appVersion, string name) => $"{region}\n{appVersion}\n{name}";

    private sealed class PickHold(Action release) : IDisposable
    {
        private int done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0) release();
        }
    }
}
