/*
 * Exercises the client's presence publishing, record reads, account clean-up and push logging
 * against a presence server started afresh for each test. A test signs in through the server,
 * builds a client from the token and a TestPresenceProfile, starts a service call and then runs
 * the app until a condition holds or time runs out. Outcomes are read from the server's tree, from
 * the result objects of the reads or from the client's log. Starting a call proves nothing by
 * itself, so the waits must come before the assertions that depend on them.
 */
using System.Text.Json.Nodes;
using Quorbel.Engine.Sequences;
using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Client.Tests.Account;

public sealed class ServiceManagerPresenceTests : IAsyncLifetime
{
    /// <summary>
    /// Limit for one wait, not for a whole test. A condition that holds sooner ends the wait, so a
    /// larger value costs time in failing runs only.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    /// <summary>
    /// xUnit builds a new instance per test and awaits InitializeAsync before the test body, so the
    /// field is set by the time a test reads it.
    /// </summary>
    private PresenceServer server = null!;

    public async Task InitializeAsync() => server = await PresenceServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Turns a timeout into a failure that names the awaited event; without the assertion a test
    /// would go on with a state that was never reached.
    /// </summary>
    private void RunUntil(ClientApp app, Func<bool> condition, string what) =>
        Assert.True(app.RunUntil(condition, Patience), "timed out waiting for " + what);

    /// <summary>
    /// A null handle means that nothing was started, so it fails at once instead of waiting. The
    /// end of the sequence says nothing about success, which is why callers check the stored data
    /// afterwards.
    /// </summary>
    private void RunToEnd(ClientApp app, SequenceHandle? handle, string what)
    {
        Assert.NotNull(handle);
        RunUntil(app, () => !handle.IsRunning, what);
    }

    /// <summary>
    /// Compares raw text, so key order and spacing count: the same record with roomState written
    /// before isOnline would not match.
    /// </summary>
    private bool Has(string path, string json) => server.Json(path) == json;

    [Fact]
    public async Task PresenceFollowsPublishingStatesAndTheAppLifecycle()
    {
        var (uid, token) = await server.SignInAsync(accountNick: "철수");
        var profile = new TestPresenceProfile { Id = uid };
        var (app, services, _) = server.Client(token, profile);
        var presence = $"UsersConnection/{uid}";

        RunToEnd(app, services.UpdateMyUserInfo(), "the first publication");
        var card = JsonNode.Parse(server.Json($"Users/{uid}")!)!.AsObject();
        Assert.Equal(uid, (string)card["id"]!);
        Assert.Equal(profile.ResNick, (string)card["nick"]!);
        Assert.Equal(5, (int)card["skin"]!["hair"]!);
        // Token, level, flag and tier are the profile's defaults; the profile has no counterpart
        // for "lobby", true and false, so publishing must supply them.
        Assert.Equal(("placeholder", 7, 3, 1, "lobby", true, false),
            ((string)card["token"]!, (int)card["level"]!, (int)card["flag"]!, (int)card["tier"]!, (string)card["roomState"]!, (bool)card["isOnline"]!, (bool)card["block"]!));
        // The stamp is in Unix seconds: a value in milliseconds would be about a thousand times
        // too large and fall outside the window.
        Assert.InRange((long)card["timeStamp"]!, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1);

        // Publishing resets the room state to the lobby.
        services.SetMyState("joinedRoom");
        // Waiting until "joinedRoom" is stored matters, because the record already said "lobby"
        // after the first publication and the check below could otherwise pass without any reset.
        RunUntil(app, () => Has(presence, """{"isOnline":true,"roomState":"joinedRoom"}"""), "joinedRoom");
        RunToEnd(app, services.UpdateMyUserInfo(), "the second publication");
        Assert.Equal("""{"isOnline":true,"roomState":"lobby"}""", server.Json(presence));

        // Pausing in a match leaves "playing"; resuming comes back online; quitting is offline.
        services.SetMyState("playing");
        // Each lifecycle event is awaited before the next is raised, so every intermediate record
        // is seen before a later one overwrites it.
        app.Host.Loop.NotifyPause(true);
        RunUntil(app, () => Has(presence, """{"isOnline":false,"roomState":"playing"}"""), "the pause");
        app.Host.Loop.NotifyPause(false);
        RunUntil(app, () => Has(presence, """{"isOnline":true,"roomState":"playing"}"""), "the resume");
        app.Host.Loop.NotifyQuit();
        RunUntil(app, () => Has(presence, """{"isOnline":false,"roomState":"offline"}"""), "the quit");
    }

    [Fact]
    public async Task ReadsGiveRawJsonOrEmptyAndCheckBlockIsFalseForAStranger()
    {
        var (me, token) = await server.SignInAsync();
        var (other, otherToken) = await server.SignInAsync(accountNick: "영희");
        var (otherApp, otherServices, _) = server.Client(otherToken, new TestPresenceProfile { Id = other, ResNick = "<color=#FFFFFF>영희</color>" });
        RunToEnd(otherApp, otherServices.UpdateMyUserInfo(), "the other's publication");
        var (app, services, _) = server.Client(token, new TestPresenceProfile { Id = me });
        // A presence record is read by its owner's friends.
        server.Seed($"FriendList/{other}/{me}", $$"""{"id":"{{me}}"}""");

        // The five reads are started together and finish under one wait, so none may depend on
        // another's result.
        var info = services.GetUserInfo(other);
        var connection = services.GetConnectionInfo(other);
        var missing = services.GetUserInfo("nobody");
        // The dot is a character that realtime database keys may not hold. Such an id ends like a
        // missing user, with an empty string rather than null or an exception.
        var badId = services.GetUserInfo("a.b");
        var stranger = services.CheckBlock(other);
        RunUntil(app, () => info.IsDone && connection.IsDone && missing.IsDone && badId.IsDone && stranger.IsDone, "the reads");
        Assert.Equal(other, (string)JsonNode.Parse(info.Result!)!["id"]!);
        Assert.Equal("""{"isOnline":true,"roomState":"lobby"}""", connection.Result);
        Assert.Equal(("", ""), (missing.Result, badId.Result));
        // The entry seeded above has an id but no block field, and that counts as not blocked.
        Assert.False(stranger.Result);

        // The same entry with block set to true flips the answer, which shows that the check reads
        // the other user's list and not the caller's own.
        server.Seed($"FriendList/{other}/{me}", $$"""{"id":"{{me}}","block":true}""");
        var blocked = services.CheckBlock(other);
        RunUntil(app, () => blocked.IsDone, "the block read");
        Assert.True(blocked.Result);
    }

    [Fact]
    public async Task DeletionRemovesTheFriendEntriesThenTheOwnNodes()
    {
        var (me, token) = await server.SignInAsync(accountNick: "철수");
        var profile = new TestPresenceProfile { Id = me };
        profile.Friends.AddRange(["f1", "f2", "f3"]);
        // Each friend holds an entry about this user in their own list; those entries are what the
        // clean-up has to remove first.
        foreach (var f in profile.Friends)
            server.Seed($"FriendList/{f}/{me}", $$"""{"id":"{{me}}"}""");
        server.Seed($"UserRooms/{me}/f1", """{"roomId":"@make@x@time@1","timeStamp":1,"read":true}""");
        var (app, services, _) = server.Client(token, profile);
        RunToEnd(app, services.UpdateMyUserInfo(), "the publication");

        // Record the order in which the nodes disappear.
        var gone = new List<string>();
        // This array is both the list of watched paths and the expected order of removal: friends
        // as listed in the profile, then the three nodes of the user.
        var watched = new[] { "FriendList/f1", "FriendList/f2", "FriendList/f3", $"Users/{me}", $"UsersConnection/{me}", $"UserRooms/{me}" };
        var offline = new List<string?>();
        // Index 0 of this list is the record as it stood when listening began, so the first change
        // made by the clean-up lands at index 1.
        using var presenceWatch = server.Tree.Listen(RtdbPath.Parse($"UsersConnection/{me}"), null, RtdbListenKinds.Value, "p", e => { lock (offline) offline.Add(e.Json); });
        // The path doubles as the subscription id, so a removal event adds the path itself to the
        // list.
        var watches = watched.Select(path => server.Tree.Listen(RtdbPath.Parse(path), null, RtdbListenKinds.Value, path, e =>
        {
            if (e.Json is null)
                lock (gone) gone.Add(e.SubscriptionId);
        })).ToList();
        lock (gone) gone.Clear(); // nothing is absent at the start

        // This method returns a sequence that does nothing until the host starts it, unlike
        // UpdateMyUserInfo, which hands back a running handle.
        var handle = app.Host.Start(services.CO_DeleteMyDatabaseEntries());
        RunToEnd(app, handle, "the clean-up");
        server.Tree.Settle(); // the last removal's listeners may hear of it just after it is answered
        watches.ForEach(w => w.Dispose());

        // Equality covers order and count, so a node reported gone twice would fail as well.
        Assert.Equal(watched, gone);
        Assert.Contains("""{"isOnline":false,"roomState":"offline"}""", offline);
        Assert.Equal("""{"isOnline":false,"roomState":"lobby"}""", offline[1]); // isOnline first, then roomState
    }

    [Fact]
    public async Task PushTokenAndReceivedMessagesAreLogged()
    {
        var (me, token) = await server.SignInAsync(accountNick: "받는이");
        var (sender, senderToken) = await server.SignInAsync();
        var profile = new TestPresenceProfile { Id = me };
        var (app, services, log) = server.Client(token, profile, installation: "device-7");
        var shown = new List<string>();
        // Subscribed before StartPush, so that a token arriving early is not missed.
        services.TokenShown += shown.Add;
        services.StartPush();

        RunUntil(app, () => profile.Token == "qpush:device-7", "the token");
        Assert.Contains("OnTokenReceived : qpush:device-7", log.Messages);
        Assert.Equal(["qpush:device-7"], shown);

        // The form names the receiver but not the sender; the sender id logged below can come only
        // from the token that the post is made with.
        Assert.Equal("success", await server.PostFormAsync("Quorbel_24/SYSTEM/FCM.php", senderToken, ("id", me), ("title", "친구 요청"), ("body", "안녕")));
        RunUntil(app, () => log.Contains("message type: "), "the message");
        Assert.Contains("Received a new message from: " + sender, log.Messages);
        Assert.Contains("message type: notification, title: 친구 요청, body: 안녕", log.Messages);

        // Data-only messages take title and body from the data part.
        services.OnMessageReceived(new Platform.Push.PushMessage("x", null, null, new Dictionary<string, string> { ["title"] = "t", ["body"] = "b" }));
        Assert.Contains("message type: data, title: t, body: b", log.Messages);

        // Stopped handlers hear nothing more.
        services.StopPush();
        await server.PostFormAsync("Quorbel_24/SYSTEM/FCM.php", senderToken, ("id", me), ("title", "later"), ("body", "x"));
        // Absence cannot be awaited, so the app runs for 400 ms on a condition that never holds.
        // The false result is expected, which is why the RunUntil helper, which would fail, is not
        // used.
        app.RunUntil(() => false, TimeSpan.FromMilliseconds(400));
        Assert.DoesNotContain(log.Messages, m => m.Contains("title: later"));
    }
}
