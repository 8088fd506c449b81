using System.Text.Json.Nodes;
using Quorbel.Protocol.RealtimeDb;
using Quorbel.Server.RealtimeDb;

namespace Quorbel.Server.Tests.RealtimeDb;

/// <summary>A realtime database on a SQLite file in a temp folder; can be reopened on the same file.</summary>
public sealed class RtdbTestHost : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quorbel-rtdb-" + Guid.NewGuid().ToString("N"));

    private readonly Func<ITreeStore, ITreeStore>? wrapStore;

    /// <param name="wrapStore">Puts a test store around the SQLite one, e.g. to hold or fail its commits.</param>
    public RtdbTestHost(TimeProvider? time = null, Func<ITreeStore, ITreeStore>? wrapStore = null)
    {
        Directory.CreateDirectory(folder);
        Time = time;
        this.wrapStore = wrapStore;
        Database = Open();
    }

    public TimeProvider? Time { get; }

    public DictionaryClanMembership Clans { get; } = new();

    public RealtimeDatabase Database { get; private set; }

    public RealtimeTree Tree => Database.Tree;

    public string ConnectionString => $"Data Source={Path.Combine(folder, "rtdb.db")};Pooling=False";

    /// <summary>Closes the database and opens it again from the same file, like a server restart.</summary>
    public void Restart()
    {
        Database.Dispose();
        Database = Open();
    }

    public RtdbConnection Connect(string userId, List<RtdbEvent>? events = null) =>
        Database.Connect(userId, e =>
        {
            if (events is null)
                return;
            lock (events)
                events.Add(e);
        });

    /// <summary>Sets the value and waits until the listeners have heard of it.</summary>
    public void Seed(string path, string json)
    {
        Tree.Set(RtdbPath.Parse(path), JsonNode.Parse(json));
        Tree.Settle();
    }

    public string? Json(string path) => Tree.GetJson(RtdbPath.Parse(path));

    /// <summary>Every stored node, for checking that a refused call changed nothing.</summary>
    public string Snapshot()
    {
        var nodes = new[]
        {
            RtdbNodes.Users, RtdbNodes.UsersConnection, RtdbNodes.UserRooms, RtdbNodes.FriendList, RtdbNodes.RequestList,
            RtdbNodes.BanList, RtdbNodes.Messages, RtdbNodes.FreeBoard, RtdbNodes.ClanMessages, RtdbNodes.MailList,
            RtdbNodes.DataEvent, RtdbNodes.DirectRooms, RtdbNodes.PendingRooms, RtdbNodes.KeptBlocks, "Foo",
        };
        return string.Join("\n", nodes.Select(n => n + "=" + Json(n)));
    }

    public void Dispose()
    {
        Database.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private RealtimeDatabase Open()
    {
        var options = new RtdbOptions { ConnectionString = ConnectionString };
        ITreeStore store = new SqliteTreeStore(options.ConnectionString);
        var tree = new RealtimeTree(wrapStore?.Invoke(store) ?? store, options, time: Time);
        return new RealtimeDatabase(tree, new RtdbAccessRules(Clans, new RtdbPostingLimiter(Time)), options);
    }
}
