/*
 * Runs realtime database clients against a live server to check listeners, queries, refused
 * access, reconnection and push messages over a real connection. Client callbacks go into a
 * MainThreadInbox and run only while the test drains it through Until, Await or Settle, so the
 * lists they fill are touched by the test's own flow alone. Some tests also reach into the
 * server's Tree to make changes that no client sends. Until waits for something expected, while
 * Settle afterwards leaves time for unwanted duplicates to show up before the counts are checked.
 */
using System.Text.Json.Nodes;
using Quorbel.Engine.Hosting;
using Quorbel.Platform.Database;
using Quorbel.Platform.RealtimeDb;
using Quorbel.Protocol.RealtimeDb;
using Quorbel.Server.RealtimeDb;

namespace Quorbel.Platform.Tests.RealtimeDb;

public sealed class RealtimeDbClientTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit runs before the test on a new instance, so each test has
    /// its own server and an empty data folder.
    /// </summary>
    private LiveServer server = null!;

    public async Task InitializeAsync() => server = await LiveServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    // The test users have no game account, so their records carry no nickname (the server checks a name against the account).
    private static JsonObject Line(string uid, int n) => new()
    {
        ["id"] = uid, ["level"] = 1, ["tier"] = 0, ["flag"] = 0, ["timeStamp"] = 1000 + n, ["type"] = "message", ["value"] = "v" + n,
    };

    // A player's mail is a message: rewards travel only in mails the server writes.
    private static JsonObject Mail(string from, string to, string title) => new()
    {
        ["recipient_id"] = to, ["sender_id"] = from, ["mail_type"] = "message", ["title"] = title, ["body"] = "b",
        ["reward_type"] = "none", ["reward_value"] = 0, ["reward_title"] = "none", ["reward_done"] = false, ["read"] = false, ["timeStamp"] = 1,
    };

    /// <summary>
    /// Keeps the order of the snapshots, and gives null where the child is absent.
    /// </summary>
    private static List<string?> Values(IEnumerable<DbSnapshot> snapshots, string child) =>
        snapshots.Select(s => s.Child(child).Value?.ToString()).ToList();

    [Fact]
    public async Task ListenersQueriesAndRefusalsOverTheWire()
    {
        var (a, b) = (await server.SignInAsync(), await server.SignInAsync());
        var inbox = new MainThreadInbox();
        var ca = server.Client(a, inbox);
        var cb = server.Client(b, inbox);

        // ToList sends the twelve appends now and once; a lazy query would push new lines again on
        // each poll below.
        var pushes = Enumerable.Range(0, 12).Select(n => ca.Reference("FreeBoard").Push().SetValue(Line(a.Uid, n))).ToList();
        inbox.Until(() => pushes.All(p => p.IsDone), "the appends");
        Assert.All(pushes, p => Assert.True(p.IsSuccess, p.Error));

        // Last 10, in insertion order, reported at start; then the new one.
        var added = new List<DbSnapshot>();
        using var chat = cb.Reference("FreeBoard").LimitToLast(10).ListenChildAdded(added.Add);
        inbox.Until(() => added.Count == 10, "the existing lines");
        var appended = inbox.Await(ca.Reference("FreeBoard").Push().SetRawJsonValue(Line(a.Uid, 12).ToJsonString()));
        Assert.True(appended.IsSuccess, appended.Error);
        inbox.Until(() => added.Count == 11, "the new line");
        // Range(2, 11) runs from 2 to 12: v2 to v11 are the last ten of the twelve lines, and v12
        // is the one added while listening.
        Assert.Equal(Enumerable.Range(2, 11).Select(n => "v" + n), Values(added, "value"));

        // Older page: ending at the oldest shown key returns that key too, last.
        var older = inbox.Await(cb.Reference("FreeBoard").OrderByKey().EndAt(added[0].Key!).LimitToLast(10).GetValue());
        Assert.True(older.IsSuccess, older.Error);
        // The page ends at v2, the oldest line shown, and only v0 and v1 come before it, so three
        // lines return although the limit is ten.
        Assert.Equal(["v0", "v1", "v2"], Values(older.Result!.Children, "value"));
        Assert.Equal(added[0].Key, older.Result.Children[^1].Key);

        // Value listener: absent first, then each change of a single field (presence is read by friends: a counts b as one).
        var tree = ((RealtimeDatabase)server.Services.GetService(typeof(RealtimeDatabase))!).Tree;
        // Written straight into the server's tree, so no client's write rights come into play.
        tree.Set(RtdbPath.Parse($"FriendList/{a.Uid}/{b.Uid}"), new JsonObject { ["id"] = b.Uid });
        var presence = new List<DbSnapshot>();
        using var watch = cb.Reference($"UsersConnection/{a.Uid}").ListenValueChanged(presence.Add);
        inbox.Until(() => presence.Count == 1, "the absent presence");
        Assert.False(presence[0].Exists);
        inbox.Await(ca.Reference($"UsersConnection/{a.Uid}").SetValue(new JsonObject { ["isOnline"] = true, ["roomState"] = "lobby" }));
        inbox.Await(ca.Reference($"UsersConnection/{a.Uid}/roomState").SetValue("playing"));
        inbox.Until(() => presence.Count == 3, "two presence changes");
        // The second write touched only roomState, yet the listener receives the whole presence
        // node, so the field is read as its child.
        Assert.Equal("playing", presence[2].Child("roomState").Value!.GetValue<string>());

        // Mail appended by another user, then removed by its owner.
        var mailAdded = new List<DbSnapshot>();
        var mailRemoved = new List<DbSnapshot>();
        using var inboxAdded = cb.Reference($"MailList/{b.Uid}").ListenChildAdded(mailAdded.Add);
        using var inboxRemoved = cb.Reference($"MailList/{b.Uid}").ListenChildRemoved(mailRemoved.Add);
        // The reference is kept because its key is later compared with what b hears and used to
        // remove the mail.
        var sent = (DbReference)ca.Reference($"MailList/{b.Uid}").Push();
        inbox.Await(sent.SetValue(Mail(a.Uid, b.Uid, "hello")));
        Assert.NotNull(sent.Key);
        inbox.Until(() => mailAdded.Count == 1, "the mail");
        Assert.Equal(sent.Key, mailAdded[0].Key);
        inbox.Await(cb.Reference($"MailList/{b.Uid}/{sent.Key}").RemoveValue());
        inbox.Until(() => mailRemoved.Count == 1, "the removal");
        // A removal report carries the content the child had, so the title can still be read after
        // the mail is gone.
        Assert.Equal("hello", mailRemoved[0].Child("title").Value!.GetValue<string>());

        // Refusals are errors to the caller and change nothing.
        var forged = inbox.Await(ca.Reference($"Users/{b.Uid}").SetValue(new JsonObject { ["id"] = b.Uid }));
        Assert.False(forged.IsSuccess);
        Assert.Contains(nameof(RtdbErrorCode.PermissionDenied), forged.Error);
        // Player a could append to this same list under a key from Push, but a write to the
        // hand-picked key x is refused.
        var notMine = inbox.Await(ca.Reference($"MailList/{b.Uid}/x").SetValue(Mail(a.Uid, b.Uid, "forged")));
        Assert.False(notMine.IsSuccess);
        string? listenError = null;
        var spying = new List<DbSnapshot>();
        using var spy = ca.Reference($"MailList/{b.Uid}").ListenChildAdded(spying.Add, e => listenError = e);
        // A refused listener does not throw when it is created; the refusal arrives later through
        // the error callback.
        inbox.Until(() => listenError is not null, "the refused listener");
        // Reads the record that a tried to forge: b may read it and finds nothing there, so the
        // refused write left no trace.
        var card = inbox.Await(cb.Reference($"Users/{b.Uid}").GetValue());
        Assert.True(card.IsSuccess);
        Assert.False(card.Result!.Exists);
        // The end value is text while timeStamp holds numbers, and this comes back as a failed
        // operation; the malformed path below throws at once, before anything is sent.
        var bad = inbox.Await(cb.Reference("FreeBoard").OrderByChild("timeStamp").EndAt("x").GetValue());
        Assert.False(bad.IsSuccess);
        Assert.Throws<ArgumentException>(() => cb.Reference("Users/a.b"));

        inbox.Settle();
        // Still the ten existing lines plus one, so nothing was reported twice during the whole
        // test.
        Assert.Equal(11, added.Count);
        Assert.Empty(spying);
    }

    [Fact]
    public async Task ALastLineListenerHearsTheOlderLineAgainWhenTheNewerIsRemoved()
    {
        var a = await server.SignInAsync();
        var inbox = new MainThreadInbox();
        var ca = server.Client(a, inbox);
        Assert.True(inbox.Await(ca.Reference("FreeBoard").Push().SetValue(Line(a.Uid, 0))).IsSuccess);
        var added = new List<DbSnapshot>();
        // The window holds one line. It shows v0 at first, v1 once the newer line is pushed, and
        // v0 again after v1 is removed, which makes three reports.
        using var chat = ca.Reference("FreeBoard").LimitToLast(1).ListenChildAdded(added.Add);
        inbox.Until(() => added.Count == 1, "the last line");
        var newer = (DbReference)ca.Reference("FreeBoard").Push();
        Assert.True(inbox.Await(newer.SetValue(Line(a.Uid, 1))).IsSuccess);
        inbox.Until(() => added.Count == 2, "the new line");

        // The client hears of lines leaving its window (by key alone), so a line coming back is new to it.
        var database = (RealtimeDatabase)server.Services.GetService(typeof(RealtimeDatabase))!;
        // Removed through the server's tree rather than by the client, so the client learns of it
        // only from what the server sends.
        database.Tree.Remove(RtdbPath.Parse("FreeBoard/" + newer.Key));
        inbox.Until(() => added.Count == 3, "the older line back in the window");
        inbox.Settle();

        Assert.Equal(["v0", "v1", "v0"], Values(added, "value"));
    }

    [Fact]
    public async Task ABurstOfCommitsReachesEveryListenerOfAConnectionCompleteAndInCommitOrder()
    {
        var a = await server.SignInAsync();
        var inbox = new MainThreadInbox();
        var ca = server.Client(a, inbox);
        var all = new List<DbSnapshot>();
        var last = new List<DbSnapshot>();
        // Two listeners on one connection, so commits keep arriving while its earlier frames are being sent.
        using var everything = ca.Reference("FreeBoard").ListenChildAdded(all.Add);
        using var newest = ca.Reference("FreeBoard").LimitToLast(1).ListenChildAdded(last.Add);
        // The board is empty, so there is no first report to wait for; the pause gives both
        // listeners time to register before the burst begins.
        inbox.Settle();

        var tree = ((RealtimeDatabase)server.Services.GetService(typeof(RealtimeDatabase))!).Tree;
        const int Writers = 4, Each = 100;
        // Lines large enough that the connection's sends have to wait for the socket now and then.
        var padding = new string('x', 8_000);
        // Four tasks write at once, so the commit order differs from run to run and the expected
        // order has to be read from the tree afterwards.
        await Task.WhenAll(Enumerable.Range(0, Writers).Select(w => Task.Run(async () =>
        {
            for (var n = 0; n < Each; n++)
            {
                var line = Line(a.Uid, w * Each + n);
                line["value"] = padding;
                await tree.PushAsync(RtdbPath.Parse("FreeBoard"), line);
            }
        })));
        // The key order in the stored tree serves as the commit order that both listeners are
        // measured against, 400 keys in all.
        var stored = tree.GetJson(RtdbPath.Parse("FreeBoard"))!;
        var keys = ((JsonObject)JsonNode.Parse(stored)!).Select(p => p.Key).ToList();
        Assert.Equal(Writers * Each, keys.Count);

        // The count check on last guards the index from the end while that list is still empty.
        // The limit is 60 seconds because 400 lines of 8,000 characters have to travel.
        inbox.Until(() => all.Count == keys.Count && last.Count > 0 && last[^1].Key == keys[^1], "every line", seconds: 60);
        inbox.Settle();
        Assert.Equal(keys, all.Select(s => s.Key));
        // The last-line window hears only lines in commit order, never one twice, and ends on the newest.
        var heard = last.Select(s => keys.IndexOf(s.Key!)).ToList();
        Assert.DoesNotContain(-1, heard);
        // Equal only if the positions strictly rise: 3, 7, 8 passes, while 3, 8, 7 and 3, 3 fail.
        // Gaps are accepted, since a line can leave the one-line window before it is reported.
        Assert.Equal(heard.OrderBy(i => i).Distinct(), heard);
    }

    [Fact]
    public async Task DataSurvivesARestartAndListenersComeBackWithoutDuplicates()
    {
        var (a, b) = (await server.SignInAsync(), await server.SignInAsync());
        var inbox = new MainThreadInbox();
        var ca = server.Client(a, inbox);
        var cb = server.Client(b, inbox);
        // Each append is awaited before the next, so m1 is certain to come before m2.
        var first = inbox.Await(ca.Reference($"MailList/{b.Uid}").Push().SetValue(Mail(a.Uid, b.Uid, "m1")));
        var second = inbox.Await(ca.Reference($"MailList/{b.Uid}").Push().SetValue(Mail(a.Uid, b.Uid, "m2")));
        Assert.True(first.IsSuccess && second.IsSuccess);

        var added = new List<DbSnapshot>();
        var removed = new List<DbSnapshot>();
        var values = new List<DbSnapshot>();
        using var l1 = cb.Reference($"MailList/{b.Uid}").ListenChildAdded(added.Add);
        using var l2 = cb.Reference($"MailList/{b.Uid}").ListenChildRemoved(removed.Add);
        using var l3 = cb.Reference($"MailList/{b.Uid}").LimitToLast(1).ListenValueChanged(values.Add);
        inbox.Until(() => added.Count == 2 && values.Count == 1, "the two mails");

        await server.StopAsync();
        // Without this wait the restart could go by before the client has registered the loss, and
        // the reconnection would not be what is tested.
        inbox.Until(() => !cb.IsConnected, "the client to notice");
        await server.StartAgainAsync();
        // Changed while the client is away: m1 goes, m3 comes.
        var tree = server.Services.GetService(typeof(RealtimeDatabase)) as RealtimeDatabase;
        // The tree comes from the restarted server, as the earlier server object is gone. The
        // first key that b heard is that of m1.
        tree!.Tree.Remove(RtdbPath.Parse($"MailList/{b.Uid}/{added[0].Key}"));
        tree.Tree.Push(RtdbPath.Parse($"MailList/{b.Uid}"), Mail(a.Uid, b.Uid, "m3"));

        // After reconnecting, b hears only the difference: m3 as added and m1 as removed. A replay
        // of m2 would push the count past three and make this wait time out.
        inbox.Until(() => added.Count == 3 && removed.Count == 1, "the changes made while away");
        inbox.Until(() => values.Count == 2, "the last mail's new value");
        var later = inbox.Await(ca.Reference($"MailList/{b.Uid}").Push().SetValue(Mail(a.Uid, b.Uid, "m4")));
        Assert.True(later.IsSuccess, later.Error);
        inbox.Until(() => added.Count == 4, "a mail after the reconnection");
        inbox.Settle();

        Assert.Equal(["m1", "m2", "m3", "m4"], Values(added, "title"));
        Assert.Equal(["m1"], Values(removed, "title"));
        // The last-mail window was reported three times, for m2, m3 and m4; the reconnection
        // itself added no extra report.
        Assert.Equal(3, values.Count);
        var stored = inbox.Await(cb.Reference($"MailList/{b.Uid}").GetValue());
        Assert.Equal(["m2", "m3", "m4"], Values(stored.Result!.Children, "title"));
    }

    [Fact]
    public async Task PushMessagesArriveLiveAndAfterTheNextConnection()
    {
        var a = await server.SignInAsync();
        var b = await server.SignInWithAccountAsync("받는사람");
        var inbox = new MainThreadInbox();
        var ca = server.Client(a, inbox);
        var cb = server.Client(b, inbox);
        var push = new RtdbPushMessaging(cb, "install-1");
        var tokens = new List<string>();
        var messages = new List<Push.PushMessage>();
        push.TokenReceived += tokens.Add;
        push.MessageReceived += messages.Add;
        // The token's arrival shows that the registration is complete, so the message sent next
        // has a live receiver.
        inbox.Until(() => tokens.Count == 1, "the token");
        Assert.Equal("qpush:install-1", push.Token);

        Assert.Equal("success", await server.PostFormAsync("Quorbel_24/SYSTEM/FCM.php", a, ("id", b.Uid), ("title", "제목"), ("body", "본문")));
        inbox.Until(() => messages.Count == 1, "the live message");
        // Data is taken from the received message itself, so this checks only the sender, title
        // and body.
        Assert.Equal(new Push.PushMessage(a.Uid, "제목", "본문", messages[0].Data), messages[0]);

        // Nobody listening: the message waits, and comes with the next registration, once.
        push.TokenRegistrationOnInitEnabled = false;
        // With its client closed, b has no connection left, so the next message has to be stored
        // by the server.
        await cb.DisposeAsync();
        Assert.Equal("success", await server.PostFormAsync("Quorbel_24/SYSTEM/FCM.php", a, ("id", b.Uid), ("title", "later"), ("body", "b2")));
        var again = server.Client(b, inbox);
        var push2 = new RtdbPushMessaging(again, "install-1");
        var later = new List<Push.PushMessage>();
        push2.MessageReceived += later.Add;
        // Waits for at least one message, so that a duplicate fails the comparison below with its
        // titles listed instead of ending in a timeout here.
        inbox.Until(() => later.Count >= 1, "the stored message");
        inbox.Settle(0.5);
        Assert.Equal(["later"], later.Select(m => m.Title)); // the first was acknowledged before its client closed

        var third = server.Client(b, inbox);
        var push3 = new RtdbPushMessaging(third, "install-1");
        var none = new List<Push.PushMessage>();
        push3.MessageReceived += none.Add;
        // No message is expected this time, so the token is the sign that registration has
        // finished and a stored message would have had its chance.
        inbox.Until(() => push3.Token is not null, "the third registration");
        inbox.Settle(0.3);
        Assert.Empty(none);
        // The earlier lists are checked again, to show that the later registrations did not send
        // old messages to the previous receivers.
        Assert.Single(messages);
        Assert.Single(later);
    }
}
