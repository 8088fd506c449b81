/*
 * Exercises the realtime tree through a test host: listeners, queries, key generation, persistence
 * and the refusal of malformed requests. Listeners made by Listen append to one shared events
 * list, and tests clear it after the initial report when only later changes matter. Writes made
 * directly on the tree are followed by Settle before events are examined, and Push does this
 * itself. Requests that must be refused go through a connection instead, because that is where an
 * error code comes back.
 */
using System.Text.Json.Nodes;
using Quorbel.Protocol.RealtimeDb;
using Quorbel.Server.RealtimeDb;

namespace Quorbel.Server.Tests.RealtimeDb;

public sealed class RealtimeTreeTests : IDisposable
{
    private readonly RtdbTestHost host = new();
    /// <summary>
    /// Filled by the listener callbacks in the order they are called, so tests can compare order as
    /// well as content.
    /// </summary>
    private readonly List<RtdbEvent> events = [];

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Subscribes under the id "s", which lets a test with a second listener tell the two apart in
    /// the shared list.
    /// </summary>
    private TreeListener Listen(string path, RtdbListenKinds kinds, RtdbQuery? query = null) =>
        host.Tree.Listen(RtdbPath.Parse(path), query, kinds, "s", events.Add);

    /// <summary>
    /// Appends a child whose timeStamp falls as n grows, for example n = 3 gives 997, so key order
    /// and timeStamp order are opposite. It settles before returning so that the caller can check
    /// the events at once.
    /// </summary>
    private string Push(string path, int n)
    {
        var key = host.Tree.Push(RtdbPath.Parse(path), new JsonObject { ["n"] = n, ["timeStamp"] = 1000 - n });
        host.Tree.Settle();
        return key;
    }

    private List<string> Keys(RtdbEventKind kind) => events.Where(e => e.Kind == kind).Select(e => e.Key!).ToList();

    [Fact]
    public void ChildListenerReportsExistingChildrenInQueryOrderThenAddsAndRemoves()
    {
        host.Seed("FriendList/me", """{"c":{"id":"c"},"a":{"id":"a"},"b":{"id":"b"}}""");
        using var listener = Listen("FriendList/me", RtdbListenKinds.ChildAdded | RtdbListenKinds.ChildRemoved);

        // Seeded as c, a, b but reported by key, so the order comes from the query and not from
        // the written JSON.
        Assert.Equal(["a", "b", "c"], Keys(RtdbEventKind.ChildAdded));
        // Each child names the one before it in that order; the first has none.
        Assert.Equal([null, "a", "b"], events.Select(e => e.PreviousKey));
        events.Clear();

        host.Seed("FriendList/me/d", """{"id":"d"}""");
        host.Tree.Remove(RtdbPath.Parse("FriendList/me/a"));
        host.Tree.Settle();
        host.Seed("FriendList/me/b/block", "true"); // a change, not an add or a removal

        // The removal carries the value the child had before it went. The later block flag leaves
        // no trace because this listener did not ask for changes.
        Assert.Equal(
            [(RtdbEventKind.ChildAdded, "d", """{"id":"d"}"""), (RtdbEventKind.ChildRemoved, "a", """{"id":"a"}""")],
            events.Select(e => (e.Kind, e.Key!, e.Json!)));

        listener.Dispose();
        host.Seed("FriendList/me/e", """{"id":"e"}""");
        // Still the two events from before: a disposed listener hears nothing of e.
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void ValueListenerReportsCurrentValueThenEveryRealChange()
    {
        // The path is empty at this point, which the listener reports at once as a null value.
        using var listener = Listen("UsersConnection/f", RtdbListenKinds.Value);
        host.Seed("UsersConnection/f", """{"roomState":"lobby","isOnline":true}""");
        host.Seed("UsersConnection/f/roomState", "\"playing\"");
        host.Seed("UsersConnection/f/roomState", "\"playing\""); // same value: no event
        host.Tree.Remove(RtdbPath.Parse("UsersConnection/f"));
        host.Tree.Settle();

        Assert.All(events, e => Assert.Equal(RtdbEventKind.Value, e.Kind));
        // Four events: the empty start, the first value, the new roomState and the removal. The
        // repeated write adds none, and the JSON lists its members by name, not as they were
        // written.
        Assert.Equal(
            [null, """{"isOnline":true,"roomState":"lobby"}""", """{"isOnline":true,"roomState":"playing"}""", null],
            events.Select(e => e.Json));
    }

    [Fact]
    public void ChildChangedAndListenerAboveTheChangedRow()
    {
        host.Seed("UserRooms/me/p", """{"roomId":"r","read":true}""");
        using var changed = Listen("UserRooms/me", RtdbListenKinds.ChildChanged);
        // Sits two levels above the row that changes, so it must see the change as one to its own
        // child "me".
        using var whole = host.Tree.Listen(RtdbPath.Parse("UserRooms"), null, RtdbListenKinds.Value | RtdbListenKinds.ChildChanged, "top", events.Add);
        // Drops what the listeners reported on subscribing, leaving only the effect of the next
        // write.
        events.Clear();

        host.Seed("UserRooms/me/p/read", "false");

        // The child listener gets the whole child with the changed field merged in, not just the
        // field.
        Assert.Contains(events, e => e.SubscriptionId == "s" && e is { Kind: RtdbEventKind.ChildChanged, Key: "p", Json: """{"read":false,"roomId":"r"}""" });
        Assert.Contains(events, e => e.SubscriptionId == "top" && e is { Kind: RtdbEventKind.ChildChanged, Key: "me" });
        Assert.Contains(events, e => e.SubscriptionId == "top" && e.Kind == RtdbEventKind.Value && e.Json!.Contains("\"read\":false"));
    }

    [Fact]
    public void LastTenAndOlderPageEndingAtTheOldestShownKey()
    {
        var keys = Enumerable.Range(0, 25).Select(i => Push("FreeBoard", i)).ToList();

        var last = JsonNode.Parse(host.Tree.GetJson(RtdbPath.Parse("FreeBoard"), RtdbQuery.LastByKey(10))!)!.AsObject();
        // Of the keys 0 to 24, the last ten are 15 to 24, given oldest first.
        Assert.Equal(keys[15..], last.Select(p => p.Key));

        // The older page includes the boundary entry itself.
        var older = JsonNode.Parse(host.Tree.GetJson(RtdbPath.Parse("FreeBoard"), RtdbQuery.LastEndingAtKey(keys[15], 10))!)!.AsObject();
        // The range ends before 16, so these are keys 6 to 15: ten entries with the boundary
        // counted among them.
        Assert.Equal(keys[6..16], older.Select(p => p.Key));

        var oldest = JsonNode.Parse(host.Tree.GetJson(RtdbPath.Parse("FreeBoard"), RtdbQuery.LastEndingAtKey(keys[0], 10))!)!.AsObject();
        // Nothing is older than the first key, so the page holds the boundary entry alone and is
        // simply short.
        Assert.Equal([keys[0]], oldest.Select(p => p.Key));
    }

    [Fact]
    public void OrderByChildTakesTheLastByThatChild()
    {
        // "timeStamp" falls as n rises, so ordering by it reverses the push order.
        var keys = Enumerable.Range(0, 12).Select(i => Push("Messages/room", i)).ToList();
        var result = JsonNode.Parse(host.Tree.GetJson(RtdbPath.Parse("Messages/room"), RtdbQuery.LastByChild("timeStamp", 10))!)!.AsObject();
        // The timeStamps run from 1000 for n = 0 down to 989 for n = 11. The ten highest are 991
        // to 1000, which in rising order are n = 9 down to 0.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => keys[9 - i]), result.Select(p => p.Key));
    }

    [Fact]
    public void LimitedListenerSeesEntriesEnterAndLeaveItsWindow()
    {
        var keys = Enumerable.Range(0, 12).Select(i => Push("ClanMessages/c", i)).ToList();
        using var listener = Listen("ClanMessages/c", RtdbListenKinds.ChildAdded | RtdbListenKinds.ChildRemoved, RtdbQuery.LastByKey(10));
        // Twelve entries exist and the window holds ten, so the two oldest are not reported.
        Assert.Equal(keys[2..], Keys(RtdbEventKind.ChildAdded));
        events.Clear();

        var next = Push("ClanMessages/c", 12);

        // The append pushes keys[2] out of the full window. The removal comes first, so a client
        // applying the events in order never holds more than ten.
        Assert.Equal([(RtdbEventKind.ChildRemoved, keys[2]), (RtdbEventKind.ChildAdded, next)], events.Select(e => (e.Kind, e.Key!)));
        Assert.Equal(keys[11], events[1].PreviousKey);
    }

    [Theory]
    [InlineData(RtdbListenKinds.ChildAdded, "none")]
    [InlineData(RtdbListenKinds.ChildAdded | RtdbListenKinds.ChildRemovedKey, "key")]
    [InlineData(RtdbListenKinds.ChildAdded | RtdbListenKinds.ChildRemoved, "value")]
    [InlineData(RtdbListenKinds.ChildAdded | RtdbListenKinds.ChildRemoved | RtdbListenKinds.ChildRemovedKey, "value")]
    public void AnAppendToALastOneWindowReportsTheLineLeavingOnlyAsAskedFor(RtdbListenKinds kinds, string removal)
    {
        // Pushed before listening so that the window of one is already full when the next line
        // arrives.
        var old = Push("FreeBoard", 0);
        using var listener = Listen("FreeBoard", kinds, RtdbQuery.LastByKey(1));
        events.Clear();

        var next = Push("FreeBoard", 1);

        // n = 1 gives timeStamp 999; the line pushed out has n = 0 and 1000.
        var added = (RtdbEventKind.ChildAdded, next, (string?)"""{"n":1,"timeStamp":999}""");
        (RtdbEventKind, string, string?)[] expected = removal switch
        {
            "none" => [added],
            "key" => [(RtdbEventKind.ChildRemoved, old, null), added],
            _ => [(RtdbEventKind.ChildRemoved, old, """{"n":0,"timeStamp":1000}"""), added],
        };
        Assert.Equal(expected, events.Select(e => (e.Kind, e.Key!, e.Json)));
    }

    [Fact]
    public void ConcurrentAppendsGetKeysInCommitOrder()
    {
        var seen = new List<string>();
        // A plain list without a lock, so the test counts on callbacks coming one at a time
        // although the pushes run in parallel.
        using var listener = host.Tree.Listen(RtdbPath.Parse("FreeBoard"), null, RtdbListenKinds.ChildAdded, "s", e => seen.Add(e.Key!));
        var returned = new System.Collections.Concurrent.ConcurrentBag<string>();

        // Eight workers with 50 pushes each make the 400 that are counted below, and t * 1000 + i
        // gives each its own n.
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, t =>
        {
            for (var i = 0; i < 50; i++)
                returned.Add(Push("FreeBoard", t * 1000 + i));
        });
        host.Tree.Settle();

        Assert.Equal(400, seen.Count);
        Assert.Equal(400, returned.Distinct().Count());
        Assert.All(seen, k => Assert.Equal(20, k.Length));
        // Commit order (the order listeners heard them) is key order.
        Assert.Equal(seen.Order(StringComparer.Ordinal), seen);
        // Reading the node back gives the same keys in the same order as the listener heard them.
        Assert.Equal(seen.Order(StringComparer.Ordinal), JsonNode.Parse(host.Json("FreeBoard")!)!.AsObject().Select(p => p.Key));
    }

    [Fact]
    public void PushKeysKeepIncreasingWhenTheClockStandsStillOrStepsBack()
    {
        var clock = new SteppingTimeProvider();
        var generator = new PushKeyGenerator(clock);
        var keys = new List<string>();
        for (var i = 0; i < 5; i++)
            keys.Add(generator.Next());
        // Set back behind the keys already given out, so a key taken from the clock alone would
        // sort before them.
        clock.Now = clock.Now.AddSeconds(-30);
        for (var i = 0; i < 5; i++)
            keys.Add(generator.Next());
        clock.Now = clock.Now.AddHours(1);
        keys.Add(generator.Next());

        // Ordinal comparison is the one that counts here, since a culture's sorting could place
        // the key characters differently.
        Assert.Equal(keys.Order(StringComparer.Ordinal), keys);
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }

    [Fact]
    public void DataSurvivesARestart()
    {
        host.Seed("Users/a", """{"id":"a","nick":"철수","skin":{"hat":3}}""");
        host.Seed("Users/a/level", "7");
        host.Seed("Users/b", """{"id":"b"}""");
        host.Tree.Remove(RtdbPath.Parse("Users/b"));
        var k1 = Push("MailList/a", 1);
        var k2 = Push("MailList/a", 2);
        // The names are paths below MailList/a: one reaches into a mail to set a field, and the
        // null removes the other mail whole.
        host.Tree.Update(RtdbPath.Parse("MailList/a"), new Dictionary<string, JsonNode?>
        {
            [k1 + "/read"] = true,
            [k2] = null,
        });
        host.Seed("DataEvent/a", "5");
        host.Seed("DataEvent/a/action", "\"KickClan\""); // a leaf replaced by an object
        // Taken after the full mix of writes, removals and replacements, so the comparison covers
        // the entire tree and not just the nodes checked by name.
        var before = host.Snapshot();

        host.Restart();

        Assert.Equal(before, host.Snapshot());
        Assert.Equal("""{"id":"a","level":7,"nick":"철수","skin":{"hat":3}}""", host.Json("Users/a"));
        Assert.Null(host.Json("Users/b"));
        Assert.Equal([k1], JsonNode.Parse(host.Json("MailList/a")!)!.AsObject().Select(p => p.Key));
        // The number 5 must be gone from the store as well, or loading would find a leaf and
        // children at the same path.
        Assert.Equal("""{"action":"KickClan"}""", host.Json("DataEvent/a"));
        // Appends after the restart still sort after the earlier ones.
        Assert.True(string.CompareOrdinal(Push("MailList/a", 3), k1) > 0);
    }

    [Theory]
    [InlineData("Users//a")]
    [InlineData("Users/a.b")]
    [InlineData("Users/$a")]
    [InlineData("Users/a#")]
    [InlineData("Users/[a]")]
    public void BadPathsAreRefused(string path)
    {
        // User "a" is acting, and most of these paths start in its own card, yet the answer must
        // be BadPath and not a refused permission.
        using var connection = host.Connect("a");
        var result = connection.Set(new RtdbSetRequest(path, "1"));
        Assert.Equal(RtdbErrorCode.BadPath, result.Error);
    }

    [Fact]
    public void BadValuesAndQueriesAreRefusedAndChangeNothing()
    {
        using var connection = host.Connect("a");
        // The path is one this user may write, so the values are what is refused: broken JSON
        // first, then a member name containing a dot.
        Assert.Equal(RtdbErrorCode.BadValue, connection.Set(new RtdbSetRequest("Users/a", "{nope")).Error);
        Assert.Equal(RtdbErrorCode.BadValue, connection.Set(new RtdbSetRequest("Users/a", """{"id":"a","x.y":1}""")).Error);
        // A limit of zero is an invalid query, not a request for an empty result.
        Assert.Equal(RtdbErrorCode.BadQuery, connection.Get(new RtdbGetRequest("FreeBoard", new RtdbQuery(LimitToLast: 0))).Error);
        // One entry lies inside the other, so the result would depend on which was applied first;
        // the update is refused as a whole.
        Assert.Equal(RtdbErrorCode.BadPath, connection.Update(new RtdbUpdateRequest("Users/a", new Dictionary<string, string?> { ["x"] = "1", ["x/y"] = "2" })).Error);
        Assert.Null(host.Json("Users/a"));
    }
}
