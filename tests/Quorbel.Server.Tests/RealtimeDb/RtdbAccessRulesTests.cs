/*
 * Checks who may read, write, subscribe to and remove what in the realtime tree, by acting as
 * named users through connections of a test host. A table holds the single-step cases: a row
 * arranges the state, performs one operation as one user and says whether it must be allowed, and
 * RuleTable runs it. The facts after the table cover sequences, such as accepting a friend
 * request, taking over a room, or posting until a limit is reached. Small builders supply the JSON
 * that the rules inspect, and helpers set up friends, rooms, clans and full lists.
 */
using Quorbel.Protocol.RealtimeDb;
using Quorbel.Server.RealtimeDb;

namespace Quorbel.Server.Tests.RealtimeDb;

public sealed class RtdbAccessRulesTests : IDisposable
{
    // Room created by "a" at time 100.
    private const string Room = "@make@a@time@100";

    /// <summary>
    /// xUnit creates the class anew for each fact and each table row, so a row starts on its own
    /// host and cannot depend on what another row wrote.
    /// </summary>
    private readonly RtdbTestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The id is what the cases play with: Card("b") written to Users/a is an attempt to pose as
    /// someone else. It also carries block as false, so writing a whole card over a flagged friend
    /// entry would clear the flag, which one case checks is refused.
    /// </summary>
    private static string Card(string id) => $$"""{"id":"{{id}}","nick":"{{id}}","level":1,"block":false}""";

    /// <summary>
    /// A line for the global and clan chats. The oversized case swaps the quoted text "hi" for a
    /// long string, so changing that value here would make the replacement do nothing and the case
    /// would send a normal line.
    /// </summary>
    private static string Line(string id) => $$"""{"id":"{{id}}","type":"message","value":"hi","timeStamp":1}""";

    /// <summary>
    /// Sender and recipient are separate so that a case can make either one disagree with the
    /// acting user or the mailbox. The oversized case finds the title by its exact text, so the
    /// title has to stay as it is.
    /// </summary>
    private static string Mail(string sender, string recipient) =>
        $$"""{"recipient_id":"{{recipient}}","sender_id":"{{sender}}","title":"t","read":false,"reward_done":false,"timeStamp":1}""";

    /// <summary>
    /// A line for a room between two users. It names its room, so a case using another room has to
    /// pass that room here as well as in the path.
    /// </summary>
    private static string Message(string id, string room = Room) => $$"""{"roomId":"{{room}}","id":"{{id}}","type":"message","value":"hi","timeStamp":1}""";

    /// <summary>
    /// The id says who is inviting, and cases set it to a third user to forge one. The room name
    /// "r" is the text that the oversized case replaces.
    /// </summary>
    private static string Invite(string id) => $$"""{"action":"InviteRoom","id":"{{id}}","nick":"n","roomName":"r","cloudRegion":"kr","timestamp":1}""";

    /// <summary>
    /// The clan id appears twice so that a case can make the two disagree, as in c1 with an object
    /// for c9. Three dollar signs are needed because the JSON itself ends in two closing braces,
    /// which would otherwise be taken for the end of a hole.
    /// </summary>
    private static string Joined(string clan, string markClan) => $$$"""{"action":"JoinedClan","clan_id":"{{{clan}}}","clan":{"clan_id":"{{{markClan}}}","clan_name":"n"}}""";

    /// <summary>b blocks friend a; a then ends the friendship, deleting both entries as the client does.</summary>
    private void LeaveBlockedFriendship(string blocked = "a", string blocker = "b")
    {
        // Befriending again would overwrite entries that are already there, so a caller that has
        // opened a room keeps the friendship it made.
        if (host.Json($"FriendList/{blocker}/{blocked}") is null)
            Befriend(blocked, blocker);
        // The flag has to be set while the entry exists. The cases then check that the block still
        // holds once the entry that carried it is gone.
        host.Seed($"FriendList/{blocker}/{blocked}/block", "true");
        // The blocked side acts through a connection, not by seeding, so the deletion passes
        // through the same rules and bookkeeping as a client's.
        using var leaver = host.Connect(blocked);
        Assert.True(leaver.Remove(new($"FriendList/{blocked}/{blocker}")).Ok);
        // This is the entry that holds the flag. Its removal is allowed, so a block that lived
        // only there would end here.
        Assert.True(leaver.Remove(new($"FriendList/{blocker}/{blocked}")).Ok);
    }

    /// <summary>
    /// Seeds the whole mailbox as one object with keys m0000, m0001 and so on, all sent by "x".
    /// Callers pass the limit itself to have the next mail refused, or one less to have it
    /// accepted.
    /// </summary>
    private void FillMailbox(string owner, int count) =>
        host.Seed("MailList/" + owner, "{" + string.Join(",", Enumerable.Range(0, count).Select(i => $"\"m{i:D4}\":{Mail("x", owner)}")) + "}");

    /// <summary>
    /// Fills a friend or block list with u0, u1 and so on. The cases then add "z", which is not
    /// among them, so the write really makes the list longer instead of replacing an entry.
    /// </summary>
    private void FillList(string list, int count) =>
        host.Seed(list, "{" + string.Join(",", Enumerable.Range(0, count).Select(i => $"\"u{i}\":{Card("u" + i)}")) + "}");

    /// <summary>
    /// Names neither the clan nor the sender, so the cases using it differ only in the clan's roles
    /// and in whether a request was made.
    /// </summary>
    private const string RequestNotice = """{"action":"RequestClan","message":"가입 신청"}""";

    /// <summary>
    /// The clan name is the only link to a clan in this notice. Cases pass "Foxes", which matches
    /// the rejecting clan, or "Wolves", which does not.
    /// </summary>
    private static string Rejected(string clanName) => $$$"""{"action":"ClanJoinRejectd","clan_name":"{{{clanName}}}"}""";

    /// <summary>Clan "c1", named "Foxes", mastered by <paramref name="master"/>, has just turned down b's request.</summary>
    private void RejectedBy(string master)
    {
        // The master is set here and the user "b" is given no role, since b is only asking to
        // join.
        ClanOf((master, ClanRole.Master));
        host.Clans.SetName("c1", "Foxes");
        host.Clans.Request("c1", "b");
        // The rejection follows a request by the same user, and it is what makes the notice
        // legitimate: the case that sets up the same master and name without it must be refused.
        host.Clans.Reject("c1", "b");
    }

    /// <summary>Clan "c1" with these roles; a user given <see cref="ClanRole.None"/> was a member and has just left.</summary>
    private void ClanOf(params (string User, ClanRole Role)[] roles)
    {
        foreach (var (user, role) in roles)
        {
            // Someone who was never a member is different from someone who left, so None is
            // reached through Member. For ("b", None) the clan sees b as a member first and then
            // sees b go.
            host.Clans.SetRole("c1", user, role == ClanRole.None ? ClanRole.Member : role);
            if (role == ClanRole.None)
                host.Clans.SetRole("c1", user, ClanRole.None);
        }
    }

    /// <summary>
    /// The time stays 100 whatever room is passed, so cases with other rooms differ only in the
    /// room id.
    /// </summary>
    private static string RoomIndex(string room = Room) => $$"""{"roomId":"{{room}}","timeStamp":100,"read":false}""";

    /// <summary>a and b are friends (both entries, as accepting a request leaves them).</summary>
    private void Befriend(string x = "a", string y = "b")
    {
        // The entry in x's list is filed under y and holds y's card; the next line is its mirror.
        // Presence and rooms look at the other side's list, so seeding only one of them does not
        // make friends.
        host.Seed($"FriendList/{x}/{y}", Card(y));
        host.Seed($"FriendList/{y}/{x}", Card(x));
    }

    /// <summary>A room between friends a and b, opened by a as the client does it.</summary>
    private void OpenRoom()
    {
        // Friends come first, because writing an index entry into the list of someone who is not a
        // friend is refused.
        Befriend();
        using var a = host.Connect("a");
        // The opening message goes in before either index entry, which is allowed because the
        // room's id names "a" as its creator. A second message at this point would be refused.
        Assert.True(a.Push(new RtdbPushRequest("Messages/" + Room, Message("a"))).Ok);
        Assert.True(a.Set(new RtdbSetRequest("UserRooms/a/b", RoomIndex())).Ok);
        // The creator writes the partner's entry too. From here on b can read the room and append
        // to it, while a third user still cannot.
        Assert.True(a.Set(new RtdbSetRequest("UserRooms/b/a", RoomIndex())).Ok);
    }

    /// <summary>
    /// Only the names are handed to xUnit, since delegates cannot be serialized as test data;
    /// RuleTable looks up the rest by name.
    /// </summary>
    public static TheoryData<string> Cases => new(RuleCases.Keys);

    /// <summary>
    /// A row gives the acting user, the arrangement, the operation and whether it is allowed, and
    /// its name is the key. Names must be unique: with this initializer a repeated key silently
    /// replaces the earlier row instead of failing. Rows often come in pairs that differ in one
    /// detail, so the detail is what decides. For example, a may read b's presence when both lists
    /// hold the other, but not when only a's own list holds b.
    /// </summary>
    private static readonly Dictionary<string, (string User, Action<RtdbAccessRulesTests> Arrange, Func<RtdbConnection, RtdbResult> Act, bool Allowed)> RuleCases = new()
    {
        ["card: read another user's card"] = ("a", t => t.host.Seed("Users/b", Card("b")), c => c.Get(new("Users/b")), true),
        ["card: read every card at once"] = ("a", t => t.host.Seed("Users/b", Card("b")), c => c.Get(new("Users")), false),
        ["card: write own"] = ("a", _ => { }, c => c.Set(new("Users/a", Card("a"))), true),
        ["card: write own with another id"] = ("a", _ => { }, c => c.Set(new("Users/a", Card("b"))), false),
        ["card: write another user's"] = ("a", _ => { }, c => c.Set(new("Users/b", Card("a"))), false),
        ["presence: friend reads"] = ("a", t => { t.Befriend(); t.host.Seed("UsersConnection/b", """{"isOnline":true}"""); }, c => c.Get(new("UsersConnection/b")), true),
        ["presence: stranger reads"] = ("a", t => t.host.Seed("UsersConnection/b", """{"isOnline":true}"""), c => c.Get(new("UsersConnection/b")), false),
        ["presence: stranger subscribes"] = ("a", t => t.host.Seed("UsersConnection/b", """{"isOnline":true}"""), c => c.Subscribe(new("s", "UsersConnection/b", RtdbListenKinds.Value, null)), false),
        ["presence: one-sided friend (own list only) reads"] = ("a", t => { t.host.Seed("FriendList/a/b", Card("b")); t.host.Seed("UsersConnection/b", """{"isOnline":true}"""); }, c => c.Get(new("UsersConnection/b")), false),
        ["presence: own field"] = ("a", _ => { }, c => c.Set(new("UsersConnection/a/roomState", "\"playing\"")), true),
        ["presence: another's field"] = ("a", t => t.host.Seed("UsersConnection/b", """{"isOnline":true}"""), c => c.Set(new("UsersConnection/b/isOnline", "false")), false),

        ["request: send as itself"] = ("a", _ => { }, c => c.Set(new("RequestList/b/a", Card("a"))), true),
        ["request: send with another id"] = ("a", _ => { }, c => c.Set(new("RequestList/b/a", Card("c"))), false),
        ["request: send in another's name"] = ("a", _ => { }, c => c.Set(new("RequestList/b/c", Card("c"))), false),
        ["request: send when flagged by the target"] = ("a", t => t.host.Seed("FriendList/b/a", """{"id":"a","block":true}"""), c => c.Set(new("RequestList/b/a", Card("a"))), false),
        ["request: send when blocked by the target"] = ("a", t => t.host.Seed("BanList/b/a", Card("a")), c => c.Set(new("RequestList/b/a", Card("a"))), false),
        ["request: check own pending request"] = ("a", t => t.host.Seed("RequestList/b/a", Card("a")), c => c.Get(new("RequestList/b/a")), true),
        ["request: read another's requests"] = ("a", t => t.host.Seed("RequestList/b/c", Card("c")), c => c.Get(new("RequestList/b")), false),
        ["request: target removes it"] = ("b", t => t.host.Seed("RequestList/b/a", Card("a")), c => c.Remove(new("RequestList/b/a")), true),
        ["request: requester removes it"] = ("a", t => t.host.Seed("RequestList/b/a", Card("a")), c => c.Remove(new("RequestList/b/a")), false),
        ["ban: check whether the target blocked me"] = ("a", t => t.host.Seed("BanList/b/a", Card("a")), c => c.Get(new("BanList/b/a")), true),
        ["ban: read another's block list"] = ("a", t => t.host.Seed("BanList/b/c", Card("c")), c => c.Get(new("BanList/b")), false),

        ["friend: accept, entry in requester's list"] = ("a", t => t.host.Seed("RequestList/a/b", Card("b")), c => c.Set(new("FriendList/b/a", Card("a"))), true),
        ["friend: entry without any request"] = ("a", _ => { }, c => c.Set(new("FriendList/b/a", Card("a"))), false),
        ["friend: entry on the strength of my own request"] = ("a", t => t.host.Seed("RequestList/b/a", Card("a")), c => c.Set(new("FriendList/b/a", Card("a"))), false),
        ["friend: entry with another id"] = ("a", t => t.host.Seed("RequestList/a/b", Card("b")), c => c.Set(new("FriendList/b/a", Card("c"))), false),
        ["friend: refresh existing entry"] = ("a", t => t.host.Seed("FriendList/b/a", Card("a")), c => c.Set(new("FriendList/b/a/level", "9")), true),
        ["friend: clear the owner's block flag"] = ("a", t => t.host.Seed("FriendList/b/a", """{"id":"a","block":true}"""), c => c.Set(new("FriendList/b/a", Card("a"))), false),
        ["friend: remove myself from a friend's list"] = ("a", t => t.host.Seed("FriendList/b/a", Card("a")), c => c.Remove(new("FriendList/b/a")), true),
        ["friend: blocked side clears the flag field"] = ("a", t => t.host.Seed("FriendList/b/a", """{"id":"a","block":true}"""), c => c.Set(new("FriendList/b/a/block", null)), false),
        ["friend: owner ends a friendship it blocked"] = ("b", t => t.host.Seed("FriendList/b/a", """{"id":"a","block":true}"""), c => c.Remove(new("FriendList/b/a")), true),
        ["friend: oversized card"] = ("a", t => t.host.Seed("FriendList/b/a", Card("a")), c => c.Set(new("FriendList/b/a/nick", "\"" + new string('x', 9000) + "\"")), false),
        ["friend: oversized entry in own list"] = ("a", _ => { }, c => c.Set(new("FriendList/a/b", $$"""{"id":"b","nick":"{{new string('x', 9000)}}"}""")), false),
        ["friend: remove someone else from a list"] = ("a", t => t.host.Seed("FriendList/b/c", Card("c")), c => c.Remove(new("FriendList/b/c")), false),
        ["friend: owner sets block flag"] = ("b", t => t.host.Seed("FriendList/b/a", Card("a")), c => c.Set(new("FriendList/b/a/block", "true")), true),
        ["friend: read the block flag about me"] = ("a", t => t.host.Seed("FriendList/b/a", Card("a")), c => c.Get(new("FriendList/b/a/block")), true),
        ["friend: read another's friend list"] = ("a", t => t.host.Seed("FriendList/b/c", Card("c")), c => c.Get(new("FriendList/b")), false),
        ["friend: remove own list entirely"] = ("a", t => t.host.Seed("FriendList/a/b", Card("b")), c => c.Remove(new("FriendList/a")), true),

        ["chat: creator appends the first message"] = ("a", _ => { }, c => c.Push(new("Messages/" + Room, Message("a"))), true),
        ["chat: partner reads the room"] = ("b", t => t.OpenRoom(), c => c.Get(new("Messages/" + Room)), true),
        ["chat: partner appends"] = ("b", t => t.OpenRoom(), c => c.Push(new("Messages/" + Room, Message("b"))), true),
        ["chat: partner appends as someone else"] = ("b", t => t.OpenRoom(), c => c.Push(new("Messages/" + Room, Message("a"))), false),
        ["chat: partner on the other's block list"] = ("b", t => { t.OpenRoom(); t.host.Seed("BanList/a/b", Card("b")); }, c => c.Push(new("Messages/" + Room, Message("b"))), false),
        ["chat: partner no longer a friend"] = ("b", t => { t.OpenRoom(); t.host.Tree.Remove(RtdbPath.Parse("FriendList/a/b")); }, c => c.Push(new("Messages/" + Room, Message("b"))), false),
        ["chat: partner's line too long"] = ("b", t => t.OpenRoom(), c => c.Push(new("Messages/" + Room, Message("b").Replace("\"hi\"", "\"" + new string('가', 501) + "\""))), false),
        ["chat: partner's longest line"] = ("b", t => t.OpenRoom(), c => c.Push(new("Messages/" + Room, Message("b").Replace("\"hi\"", "\"" + new string('가', 500) + "\""))), true),
        ["chat: creator's second message before the index"] = ("a", t => t.host.Seed("Messages/" + Room + "/k", Message("a")), c => c.Push(new("Messages/" + Room, Message("a"))), false),
        ["chat: stranger opens a room into another's list"] = ("c", t =>
        {
            // Disposed when the arrangement ends; the operation itself runs on a new connection
            // for the same user.
            using var c = t.host.Connect("c");
            // Opening its own room is allowed even for a stranger. The refusal that follows is
            // therefore about placing an entry in b's list, not about the room.
            Assert.True(c.Push(new RtdbPushRequest("Messages/@make@c@time@7", Message("c", "@make@c@time@7"))).Ok);
        }, c => c.Set(new("UserRooms/b/c", RoomIndex("@make@c@time@7"))), false),
        ["chat: creator opens a room with a friend"] = ("a", t => t.Befriend(), c => c.Set(new("UserRooms/a/b", RoomIndex())), true),
        ["chat: creator opens a second room with the same friend"] = ("a", t => t.OpenRoom(), c => c.Set(new("UserRooms/a/b", RoomIndex("@make@a@time@200"))), false),
        ["chat: partner blocked by the other"] = ("b", t => { t.OpenRoom(); t.host.Seed("FriendList/a/b", """{"id":"b","block":true}"""); }, c => c.Push(new("Messages/" + Room, Message("b"))), false),
        ["chat: stranger reads the room"] = ("c", t => t.OpenRoom(), c => c.Get(new("Messages/" + Room)), false),
        ["chat: stranger listens to the room"] = ("c", t => t.OpenRoom(), c => c.Subscribe(new("s", "Messages/" + Room, RtdbListenKinds.ChildAdded, RtdbQuery.LastByKey(1))), false),
        ["chat: stranger indexes the room for itself"] = ("c", t => t.OpenRoom(), c => c.Set(new("UserRooms/c/a", RoomIndex())), false),
        ["chat: stranger opens a room in another's name"] = ("c", _ => { }, c => c.Set(new("UserRooms/c/b", RoomIndex("@make@b@time@5"))), false),
        ["chat: non-creator indexes an unopened room"] = ("b", _ => { }, c => c.Set(new("UserRooms/a/b", RoomIndex())), false),
        ["chat: partner marks own entry read"] = ("b", t => t.OpenRoom(), c => c.Set(new("UserRooms/b/a/read", "true")), true),
        ["chat: partner marks the other's entry unread"] = ("b", t => t.OpenRoom(), c => c.Set(new("UserRooms/a/b/read", "false")), true),
        ["chat: partner rewrites one message"] = ("b", t => t.OpenRoom(), c => c.Set(new("Messages/" + Room + "/x", Message("b"))), false),
        ["chat: partner deletes the whole room after the index"] = ("b", t =>
        {
            // Goes through the full opening first, so that the room has both its partners and a
            // message to delete.
            t.OpenRoom();
            using var b = t.host.Connect("b");
            // The partner removes its own entry first and then the creator's, both through the
            // rules.
            Assert.True(b.Remove(new("UserRooms/b/a")).Ok);
            // After this no index entry connects b with the room, yet b must still be allowed to
            // delete its messages.
            Assert.True(b.Remove(new("UserRooms/a/b")).Ok);
        }, c => c.Remove(new("Messages/" + Room)), true),
        ["chat: stranger deletes the room"] = ("c", t => t.OpenRoom(), c => c.Remove(new("Messages/" + Room)), false),
        ["chat: read the partner binding"] = ("a", t => t.OpenRoom(), c => c.Get(new(RtdbNodes.DirectRooms + "/" + Room)), false),

        ["global: append as itself"] = ("a", _ => { }, c => c.Push(new("FreeBoard", Line("a"))), true),
        ["global: a 200 KB line"] = ("a", _ => { }, c => c.Push(new("FreeBoard", Line("a").Replace("\"hi\"", "\"" + new string('x', 200 * 1024) + "\""))), false),
        ["global: append as someone else"] = ("a", _ => { }, c => c.Push(new("FreeBoard", Line("b"))), false),
        ["global: write under a chosen key"] = ("a", _ => { }, c => c.Set(new("FreeBoard/zzz", Line("a"))), false),
        ["global: remove a line"] = ("a", t => t.host.Tree.Push(RtdbPath.Parse("FreeBoard"), System.Text.Json.Nodes.JsonNode.Parse(Line("a"))!), c => c.Remove(new("FreeBoard")), false),
        ["global: read the last 10"] = ("a", _ => { }, c => c.Get(new("FreeBoard", RtdbQuery.LastByKey(10))), true),

        ["clan: member appends"] = ("a", t => t.host.Clans.SetRole("c1", "a", ClanRole.Member), c => c.Push(new("ClanMessages/c1", Line("a"))), true),
        ["clan: member listens"] = ("a", t => t.host.Clans.SetRole("c1", "a", ClanRole.Member), c => c.Subscribe(new("s", "ClanMessages/c1", RtdbListenKinds.ChildAdded, RtdbQuery.LastByKey(10))), true),
        ["clan: outsider appends"] = ("a", t => t.host.Clans.SetRole("c1", "b", ClanRole.Master), c => c.Push(new("ClanMessages/c1", Line("a"))), false),
        ["clan: outsider reads"] = ("a", t => t.host.Clans.SetRole("c1", "b", ClanRole.Master), c => c.Get(new("ClanMessages/c1")), false),
        ["clan: member removes the clan chat"] = ("a", t => { t.host.Clans.SetRole("c1", "a", ClanRole.SubMaster); t.host.Seed("ClanMessages/c1/k", Line("a")); }, c => c.Remove(new("ClanMessages/c1")), false),
        ["clan: master removes the deleted clan's chat"] = ("m", t =>
        {
            // The role has to be given before the deletion, because being the master who deleted
            // the clan is what the permission rests on.
            t.host.Clans.SetRole("c1", "m", ClanRole.Master);
            t.host.Clans.DeleteClan("c1");
            // Seeded after the clan is gone, so there is a chat left to remove when the former
            // master asks.
            t.host.Seed("ClanMessages/c1/k", Line("m"));
        }, c => c.Remove(new("ClanMessages/c1")), true),

        ["mail: send as itself"] = ("a", _ => { }, c => c.Push(new("MailList/b", Mail("a", "b"))), true),
        ["mail: oversized body"] = ("a", _ => { }, c => c.Push(new("MailList/b", Mail("a", "b").Replace("\"title\":\"t\"", "\"title\":\"t\",\"body\":\"" + new string('x', 2001) + "\""))), false),
        ["mail: send in another's name"] = ("a", _ => { }, c => c.Push(new("MailList/b", Mail("c", "b"))), false),
        ["mail: send with the wrong recipient"] = ("a", _ => { }, c => c.Push(new("MailList/b", Mail("a", "c"))), false),
        ["mail: read another's mailbox"] = ("a", t => t.host.Seed("MailList/b/k", Mail("c", "b")), c => c.Get(new("MailList/b")), false),
        ["mail: mark another's mail read"] = ("a", t => t.host.Seed("MailList/b/k", Mail("a", "b")), c => c.Set(new("MailList/b/k/read", "true")), false),
        ["mail: owner marks read"] = ("b", t => t.host.Seed("MailList/b/k", Mail("a", "b")), c => c.Set(new("MailList/b/k/read", "true")), true),
        ["mail: owner deletes"] = ("b", t => t.host.Seed("MailList/b/k", Mail("a", "b")), c => c.Remove(new("MailList/b/k")), true),

        ["event: friend invites as itself"] = ("a", t => t.Befriend(), c => c.Set(new("DataEvent/b", Invite("a"))), true),
        ["event: invite in another's name"] = ("a", t => t.Befriend(), c => c.Set(new("DataEvent/b", Invite("c"))), false),
        ["event: invite after lifting the block by leaving"] = ("a", t => t.LeaveBlockedFriendship(), c => c.Set(new("DataEvent/b", Invite("a"))), false),
        ["chat: message after lifting the block by leaving"] = ("b", t => { t.OpenRoom(); t.host.Seed("FriendList/a/b/block", "true"); t.LeaveBlockedFriendship("b", "a"); }, c => c.Push(new("Messages/" + Room, Message("b"))), false),
        ["request: request after lifting the block by leaving"] = ("a", t => t.LeaveBlockedFriendship(), c => c.Set(new("RequestList/b/a", Card("a"))), false),
        ["event: flagged friend invites"] = ("a", t => { t.Befriend(); t.host.Seed("FriendList/b/a/block", "true"); }, c => c.Set(new("DataEvent/b", Invite("a"))), false),
        ["event: block-listed user invites"] = ("a", t => { t.Befriend(); t.host.Seed("BanList/b/a", Card("a")); }, c => c.Set(new("DataEvent/b", Invite("a"))), false),
        ["event: oversized invitation"] = ("a", t => t.Befriend(), c => c.Set(new("DataEvent/b", Invite("a").Replace("\"r\"", "\"" + new string('r', 9000) + "\""))), false),
        ["event: stranger's kick"] = ("a", _ => { }, c => c.Set(new("DataEvent/b", """{"action":"KickClan"}""")), false),
        ["event: kick from the clan's sub-master"] = ("s", t => t.ClanOf(("m", ClanRole.Master), ("s", ClanRole.SubMaster), ("b", ClanRole.None)), c => c.Set(new("DataEvent/b", """{"action":"KickClan"}""")), true),
        ["event: kick from another clan's master"] = ("x", t => { t.ClanOf(("m", ClanRole.Master), ("b", ClanRole.None)); t.host.Clans.SetRole("c2", "x", ClanRole.Master); }, c => c.Set(new("DataEvent/b", """{"action":"KickClan"}""")), false),
        ["event: kick to a member still in the clan"] = ("m", t => t.ClanOf(("m", ClanRole.Master), ("b", ClanRole.Member)), c => c.Set(new("DataEvent/b", """{"action":"KickClan"}""")), false),
        ["event: deletion notice from the deleting master"] = ("m", t => { t.ClanOf(("m", ClanRole.Master), ("b", ClanRole.Member)); t.host.Clans.DeleteClan("c1"); }, c => c.Set(new("DataEvent/b", """{"action":"DeleteClan"}""")), true),
        ["event: deletion notice from a member"] = ("a", t => t.ClanOf(("m", ClanRole.Master), ("a", ClanRole.Member), ("b", ClanRole.Member)), c => c.Set(new("DataEvent/b", """{"action":"DeleteClan"}""")), false),
        ["event: leave notice to the master of the clan just left"] = ("a", t => t.ClanOf(("b", ClanRole.Master), ("a", ClanRole.None)), c => c.Set(new("DataEvent/b", """{"action":"LeaveClan","nick":"a"}""")), true),
        ["event: leave notice without having left"] = ("a", t => t.ClanOf(("b", ClanRole.Master), ("a", ClanRole.Member)), c => c.Set(new("DataEvent/b", """{"action":"LeaveClan","nick":"a"}""")), false),
        ["event: master hand-over notice"] = ("m", t => t.ClanOf(("m", ClanRole.Member), ("b", ClanRole.Master)), c => c.Set(new("DataEvent/b", """{"action":"SetMaster"}""")), true),
        ["event: forged master notice"] = ("a", t => t.ClanOf(("m", ClanRole.Master), ("b", ClanRole.Member)), c => c.Set(new("DataEvent/b", """{"action":"SetMaster"}""")), false),
        ["event: sub-master notice from the master"] = ("m", t => t.ClanOf(("m", ClanRole.Master), ("b", ClanRole.SubMaster)), c => c.Set(new("DataEvent/b", """{"action":"SetSubMaster"}""")), true),
        ["event: sub-master notice from the sub-master"] = ("s", t => t.ClanOf(("m", ClanRole.Master), ("s", ClanRole.SubMaster), ("b", ClanRole.Member)), c => c.Set(new("DataEvent/b", """{"action":"SetUnSubMaster"}""")), false),
        ["event: joined notice from the master"] = ("m", t => t.ClanOf(("m", ClanRole.Master), ("b", ClanRole.Member)), c => c.Set(new("DataEvent/b", Joined("c1", "c1"))), true),
        ["event: joined notice with another clan's object"] = ("m", t => t.ClanOf(("m", ClanRole.Master), ("b", ClanRole.Member)), c => c.Set(new("DataEvent/b", Joined("c1", "c9"))), false),
        ["event: joined notice to a non-member"] = ("m", t => t.ClanOf(("m", ClanRole.Master)), c => c.Set(new("DataEvent/b", Joined("c1", "c1"))), false),
        ["event: stranger's joined notice"] = ("a", t => t.ClanOf(("m", ClanRole.Master), ("b", ClanRole.Member)), c => c.Set(new("DataEvent/b", Joined("c1", "c1"))), false),
        ["event: join-request notice to the clan's master"] = ("a", t => { t.ClanOf(("b", ClanRole.Master)); t.host.Clans.Request("c1", "a"); }, c => c.Set(new("DataEvent/b", RequestNotice)), true),
        ["event: join-request notice to the clan's sub-master"] = ("a", t => { t.ClanOf(("m", ClanRole.Master), ("b", ClanRole.SubMaster)); t.host.Clans.Request("c1", "a"); }, c => c.Set(new("DataEvent/b", RequestNotice)), true),
        ["event: join-request notice without a request"] = ("a", t => t.ClanOf(("b", ClanRole.Master)), c => c.Set(new("DataEvent/b", RequestNotice)), false),
        ["event: join-request notice to a plain member"] = ("a", t => { t.ClanOf(("m", ClanRole.Master), ("b", ClanRole.Member)); t.host.Clans.Request("c1", "a"); }, c => c.Set(new("DataEvent/b", RequestNotice)), false),
        ["event: rejection notice from the rejecting clan's master"] = ("m", t => t.RejectedBy("m"), c => c.Set(new("DataEvent/b", Rejected("Foxes"))), true),
        ["event: rejection notice carrying another clan's name"] = ("m", t => t.RejectedBy("m"), c => c.Set(new("DataEvent/b", Rejected("Wolves"))), false),
        ["event: rejection notice from a member"] = ("a", t => { t.RejectedBy("m"); t.host.Clans.SetRole("c1", "a", ClanRole.Member); }, c => c.Set(new("DataEvent/b", Rejected("Foxes"))), false),
        ["event: rejection notice with no rejection"] = ("m", t => { t.ClanOf(("m", ClanRole.Master)); t.host.Clans.SetName("c1", "Foxes"); }, c => c.Set(new("DataEvent/b", Rejected("Foxes"))), false),
        ["event: unknown action in another's slot"] = ("a", t => t.Befriend(), c => c.Set(new("DataEvent/b", """{"action":"GiftGems","id":"a"}""")), false),
        ["event: empty another's slot"] = ("a", t => t.host.Seed("DataEvent/b", """{"action":"KickClan"}"""), c => c.Remove(new("DataEvent/b")), false),
        ["event: read another's slot"] = ("a", t => t.host.Seed("DataEvent/b", """{"action":"KickClan"}"""), c => c.Get(new("DataEvent/b")), false),
        ["event: owner empties own slot"] = ("b", t => t.host.Seed("DataEvent/b", """{"action":"KickClan"}"""), c => c.Set(new("DataEvent/b", null)), true),

        ["mail: owner marks a mail read"] = ("a", t => t.host.Seed("MailList/a/k", Mail("b", "a")), c => c.Set(new("MailList/a/k/read", "true")), true),
        ["mail: owner deletes a mail"] = ("a", t => t.host.Seed("MailList/a/k", Mail("b", "a")), c => c.Remove(new("MailList/a/k")), true),
        ["mail: owner rewrites a mail's title"] = ("a", t => t.host.Seed("MailList/a/k", Mail("b", "a")), c => c.Set(new("MailList/a/k/title", "\"free gems\"")), false),
        ["mail: owner writes a mail into its own box whole"] = ("a", _ => { }, c => c.Set(new("MailList/a", $$"""{"k":{{Mail("b", "a")}}}""")), false),
        ["mail: to a player who blocked you"] = ("a", t => t.host.Seed("BanList/b/a", Card("a")), c => c.Push(new("MailList/b", Mail("a", "b"))), false),
        ["mail: into a full mailbox"] = ("a", t => t.FillMailbox("b", RtdbAccessRules.MaxMailboxEntries), c => c.Push(new("MailList/b", Mail("a", "b"))), false),
        ["mail: into a mailbox with room"] = ("a", t => t.FillMailbox("b", RtdbAccessRules.MaxMailboxEntries - 1), c => c.Push(new("MailList/b", Mail("a", "b"))), true),
        ["request: owner forges a request from another"] = ("a", _ => { }, c => c.Set(new("RequestList/a/b", Card("b"))), false),
        ["request: owner forges a request in its whole list"] = ("a", t => t.host.Seed("RequestList/a/c", Card("c")), c => c.Set(new("RequestList/a", $$"""{"b":{{Card("b")}},"c":{{Card("c")}}}""")), false),
        ["request: owner declines a request"] = ("a", t => t.host.Seed("RequestList/a/b", Card("b")), c => c.Remove(new("RequestList/a/b")), true),
        ["list: a block list past its size"] = ("a", t => t.FillList("BanList/a", RtdbAccessRules.MaxListEntries), c => c.Set(new("BanList/a/z", Card("z"))), false),
        ["list: a friend list past its size"] = ("a", t => t.FillList("FriendList/a", RtdbAccessRules.MaxListEntries), c => c.Set(new("FriendList/a/z", Card("z"))), false),
        ["list: a full list shrinks"] = ("a", t => t.FillList("BanList/a", RtdbAccessRules.MaxListEntries + 5), c => c.Remove(new("BanList/a/u0")), true),
        ["other: unknown node"] = ("a", _ => { }, c => c.Set(new("Foo/a", "1")), false),
        ["other: own nodes removed at deletion"] = ("a", t => { t.host.Seed("Users/a", Card("a")); t.host.Seed("UserRooms/a/b", RoomIndex()); }, c => c.Remove(new("UserRooms/a")), true),
        ["other: update with one refused child"] = ("a", _ => { }, c => c.Update(new("", new Dictionary<string, string?>
        {
            ["Users/a"] = Card("a"),
            ["Users/b"] = Card("a"),
        })), false),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void RuleTable(string name)
    {
        // The user is connected only after the arrangement, so the operation starts from the
        // finished state.
        var (user, arrange, act, allowed) = RuleCases[name];
        arrange(this);
        // Taken after arranging and before acting, so any difference later comes from the
        // operation under test.
        var before = host.Snapshot();
        using var connection = host.Connect(user);

        var result = act(connection);

        if (allowed)
        {
            // The result's message is shown on failure, which tells which rule refused an
            // operation that should have passed. The tree's content is not compared for allowed
            // rows.
            Assert.True(result.Ok, result.Message);
        }
        else
        {
            // The exact code matters: a row with a mistyped path or broken JSON would also fail,
            // but with another error, and must not pass as a refusal.
            Assert.Equal(RtdbErrorCode.PermissionDenied, result.Error);
            Assert.StartsWith("permission denied: ", result.Message);
            // A refused operation may leave nothing behind. For the update with one forbidden
            // child, this means the permitted child is not written either.
            Assert.Equal(before, host.Snapshot());
        }
    }

    [Fact]
    public void AcceptingARequestFollowsTheClientOrder()
    {
        // Both users stay connected throughout, since each performs some of the steps under its
        // own name.
        using var a = host.Connect("a");
        using var b = host.Connect("b");
        // The request lies in the recipient's list under the requester's id, and it is what later
        // gives a the right to write into b's friend list.
        Assert.True(b.Set(new("RequestList/a/b", Card("b"))).Ok);

        Assert.True(a.Set(new("FriendList/a/b", Card("b"))).Ok);
        // Must come while the request still exists. Without one, writing an entry into another
        // user's friend list is refused.
        Assert.True(a.Set(new("FriendList/b/a", Card("a"))).Ok);
        // Removed last for that reason: taking it away earlier would strand the acceptance with
        // only one side written.
        Assert.True(a.Remove(new("RequestList/a/b")).Ok);

        // Later the friend entry may be refreshed, and either side may end the friendship.
        Assert.True(a.Set(new("FriendList/b/a/level", "3")).Ok);
        // This time b deletes its own entry from a's list, which the other side of a friendship
        // may do.
        Assert.True(b.Remove(new("FriendList/a/b")).Ok);
        // That was the only entry, and a node without children does not remain as an empty object:
        // it reads as null.
        Assert.Null(host.Json("FriendList/a"));
    }

    [Fact]
    public void StrangerCannotTakeOverABoundRoom()
    {
        // Once opened, the room belongs to a and b. The attempts below use its real id, so only
        // the pairing is wrong.
        OpenRoom();
        using var c = host.Connect("c");
        // Creator-looking ids of a bound room don't help an outsider.
        Assert.Equal(RtdbErrorCode.PermissionDenied, c.Set(new("UserRooms/a/c", RoomIndex())).Error);
        // Tried in both directions, because an entry in c's own list would be enough to make c
        // look like a partner.
        Assert.Equal(RtdbErrorCode.PermissionDenied, c.Set(new("UserRooms/c/a", RoomIndex())).Error);
        // Even "a" can't re-point its room at a third user.
        using var a = host.Connect("a");
        // Having created the room is no help either: its partner is settled when it is opened.
        Assert.Equal(RtdbErrorCode.PermissionDenied, a.Set(new("UserRooms/a/c", RoomIndex())).Error);
    }

    [Fact]
    public void ChatPostingIsRateLimitedPerUser()
    {
        // Stands still until it is moved, so the posts in the loop cannot earn a refill on the
        // way, however slow the machine is.
        var clock = new SteppingTimeProvider();
        using var timed = new RtdbTestHost(clock);
        using var a = timed.Connect("a");
        using var b = timed.Connect("b");
        // Created here just to read Burst and Refill, so the test follows the limits if they are
        // changed.
        var limiter = new RtdbPostingLimiter();

        // Five more than the burst are tried and the accepted ones are counted, so a limit that is
        // too generous shows up as well as one that is too strict.
        var accepted = Enumerable.Range(0, limiter.Burst + 5).Count(_ => a.Push(new("FreeBoard", Line("a"))).Ok);
        var refused = a.Push(new("FreeBoard", Line("a")));

        Assert.Equal(limiter.Burst, accepted);
        Assert.Equal(RtdbErrorCode.PermissionDenied, refused.Error);
        // A denied permission could have other causes; the text shows that the rate was the
        // reason.
        Assert.Contains("too many chat lines", refused.Message);
        Assert.True(b.Push(new("FreeBoard", Line("b"))).Ok); // another user has its own budget
        // One refill step is worth one line: the next post passes and the one after it is refused
        // again.
        clock.Now += limiter.Refill;
        Assert.True(a.Push(new("FreeBoard", Line("a"))).Ok);
        Assert.False(a.Push(new("FreeBoard", Line("a"))).Ok);
    }

    [Fact]
    public void A_chat_past_its_size_drops_its_oldest_lines_with_an_append()
    {
        const int full = RtdbAccessRules.MaxChatLines + 49; // an old chat, kept before chats were bounded
        // The keys are padded to four digits so that text order is also age order, with -0k0000 as
        // the oldest. Seeding avoids the limits on posting and size that a user's pushes would
        // meet.
        host.Seed("FreeBoard", "{" + string.Join(",", Enumerable.Range(0, full).Select(i => $"\"-0k{i:D4}\":{Line("x")}")) + "}");
        using var a = host.Connect("a");

        // The chat would now hold the limit plus 50 lines, so this one append has to drop 50 and
        // not just one.
        Assert.True(a.Push(new("FreeBoard", Line("a"))).Ok);

        var kept = System.Text.Json.Nodes.JsonNode.Parse(host.Json("FreeBoard")!)!.AsObject().Select(p => p.Key).ToList();
        Assert.Equal(RtdbAccessRules.MaxChatLines, kept.Count);
        Assert.Equal($"-0k{full - RtdbAccessRules.MaxChatLines + 1:D4}", kept.Order(StringComparer.Ordinal).First());
        // The appended line has a generated key without this prefix. Finding it shows that the
        // trimming took old lines and not the new one.
        Assert.Contains(kept, k => !k.StartsWith("-0k", StringComparison.Ordinal));
        // From then on each append drops the one oldest line.
        Assert.True(a.Push(new("FreeBoard", Line("a"))).Ok);
        var next = System.Text.Json.Nodes.JsonNode.Parse(host.Json("FreeBoard")!)!.AsObject().Select(p => p.Key).ToList();
        Assert.Equal(RtdbAccessRules.MaxChatLines, next.Count);
        Assert.Equal($"-0k{full - RtdbAccessRules.MaxChatLines + 2:D4}", next.Order(StringComparer.Ordinal).First());
    }

    [Fact]
    public void UnindexedRoomsStayFewAndIndexingReleasesThem()
    {
        using var a = host.Connect("a");
        // The numbers in the ids rise in the order the rooms are opened, three more than may wait
        // for an index.
        var rooms = Enumerable.Range(1, RtdbAccessRules.MaxPendingRooms + 3).Select(i => "@make@a@time@" + i).ToList();
        foreach (var room in rooms)
            Assert.True(a.Push(new("Messages/" + room, Message("a", room))).Ok);

        // Only the newest few unindexed rooms are kept, each with its one message.
        var kept = rooms.Where(r => host.Json("Messages/" + r) is not null).ToList();
        // Opening a room is not refused when too many are waiting; the oldest ones give way
        // instead. Here the first three rooms have lost their message and the rest are intact.
        Assert.Equal(rooms.TakeLast(RtdbAccessRules.MaxPendingRooms), kept);

        // Needed for the index entry in b's list, which only a friend may write.
        Befriend();
        // The newest room is certain to be among those kept, so its message is still there to be
        // indexed.
        var last = rooms[^1];
        Assert.True(a.Set(new("UserRooms/a/b", RoomIndex(last))).Ok);
        Assert.True(a.Set(new("UserRooms/b/a", RoomIndex(last))).Ok);
        // Once indexed, the room no longer takes up one of the creator's waiting places.
        Assert.Null(host.Json($"{RtdbNodes.PendingRooms}/a/{last}"));
        // Shows that the room is now in normal use: before the index a second message from the
        // creator is refused.
        Assert.True(a.Push(new("Messages/" + last, Message("a", last))).Ok);
    }

    [Fact]
    public void A_block_kept_after_the_blocked_side_left_is_lifted_only_by_the_blocker()
    {
        // Uses the defaults, so a is the blocked side and has deleted both friend entries.
        LeaveBlockedFriendship();
        using var a = host.Connect("a");
        using var b = host.Connect("b");
        // No friend entry and no block list names a any more, yet the request is refused, so the
        // block must be remembered elsewhere.
        Assert.Equal(RtdbErrorCode.PermissionDenied, a.Set(new("RequestList/b/a", Card("a"))).Error);

        // b befriends a again on its own request: a accepts, and the block is gone with b's consent.
        Assert.True(b.Set(new("RequestList/a/b", Card("b"))).Ok);
        // From here the steps are those of a normal acceptance, with a as the one accepting.
        Assert.True(a.Set(new("FriendList/a/b", Card("b"))).Ok);
        // Allowed to the blocked side only because b's own request is waiting in a's list; that
        // request is b's consent.
        Assert.True(a.Set(new("FriendList/b/a", Card("a"))).Ok);
        // The path has the blocker first and the blocked user second, in the same order as the
        // friend lists.
        Assert.Null(host.Json($"{RtdbNodes.KeptBlocks}/b/a"));
        // An invitation is refused while a block holds, so its success shows that a is treated as
        // a full friend again.
        Assert.True(a.Set(new("DataEvent/b", Invite("a"))).Ok);
    }
}
