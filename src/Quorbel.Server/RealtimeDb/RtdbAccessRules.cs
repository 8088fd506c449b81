using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorbel.Protocol.RealtimeDb;
using static Quorbel.Server.RealtimeDb.RtdbRuleContext;

namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// Who may read, listen to and write what, for an authenticated user id given by the transport.
/// An operation is allowed when some row matching its path (the node itself or an ancestor) grants
/// it; a write of several children is allowed only when every child is. Anything no row grants —
/// the root, whole top-level nodes, unknown nodes, the server's own nodes — is refused.
/// </summary>
public sealed class RtdbAccessRules
{
    /// <summary>Longest text of a chat line or direct-chat message (the client's inputs stop well before it).</summary>
    public const int MaxLineChars = 500;

    /// <summary>Longest title and body of a mail.</summary>
    public const int MaxMailTitleChars = 200;
    public const int MaxMailBodyChars = 2000;

    /// <summary>Largest JSON text of one record (user card, message, mail, data event...).</summary>
    public const int MaxRecordChars = 8 * 1024;

    /// <summary>Direct-chat rooms a user may have begun (first message sent) but not yet indexed; older ones are dropped.</summary>
    public const int MaxPendingRooms = 4;

    /// <summary>Mails a mailbox holds before players' mails to it are refused (the server's own still arrive).</summary>
    public const int MaxMailboxEntries = 200;

    /// <summary>Entries of a friend list or block list.</summary>
    public const int MaxListEntries = 100;

    /// <summary>Lines a chat keeps: the global chat, a clan chat and a direct chat drop their oldest past this.</summary>
    public const int MaxChatLines = 200;

    // Sizes are counted in characters as written, not in escapes.
    private static readonly JsonSerializerOptions MeasureOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static readonly RtdbPath DirectRoomsPath = RtdbPath.Parse(RtdbNodes.DirectRooms);
    private static readonly RtdbPath PendingRoomsPath = RtdbPath.Parse(RtdbNodes.PendingRooms);
    private static readonly RtdbPath KeptBlocksPath = RtdbPath.Parse(RtdbNodes.KeptBlocks);
    private static readonly RtdbPath MessagesPath = RtdbPath.Parse(RtdbNodes.Messages);

    private readonly IClanMembership clans;
    private readonly RtdbPostingLimiter posts;
    private readonly IPlayerNames? names;

    /// <param name="names">The stored nicknames that names written by players are checked against; none, no check (a tree without accounts).</param>
    public RtdbAccessRules(IClanMembership clans, RtdbPostingLimiter? posts = null, IPlayerNames? names = null)
    {
        this.clans = clans;
        this.posts = posts ?? new RtdbPostingLimiter();
        this.names = names;
        Table =
        [
            new("Users/{uid}", Anyone, c => OwnCard(c) ?? NamedAsWriter(c, "nick") ?? Sized(c)),
            new("UsersConnection/{uid}", PresenceReader, c => c.IsMe("uid") ? Sized(c) : "only its owner writes a presence record"),

            new("FriendList/{owner}", Owner("owner", "a friend list"), OwnFriendList),
            new("FriendList/{owner}/{friend}", c => c.IsMe("friend") ? null : "a friend entry is read by the list's owner or the friend it names",
                c => FriendEntryOfMine(c) ?? NamedAsWriter(c, "nick")),

            new("RequestList/{target}", Owner("target", "a request list"), OwnRequestList),
            new("RequestList/{target}/{requester}", c => c.IsMe("requester") ? null : "a request is read by its target or its requester",
                c => SentRequest(c) ?? NamedAsWriter(c, "nick") ?? Sized(c)),

            new("BanList/{owner}", Owner("owner", "a block list"), c => Owner("owner", "a block list")(c) ?? SizedEntries(c) ?? Counted(c, "a block list")),
            new("BanList/{owner}/{blocked}", c => c.IsMe("blocked") ? null : "a block entry is read by the list's owner or the user it names", null),

            new("UserRooms/{owner}", Owner("owner", "a direct-chat list"), c => c.IsMe("owner") && c.After is null ? null : "a direct-chat list is written entry by entry"),
            new("UserRooms/{owner}/{partner}", null, RoomIndexEntry),

            new("Messages/{room}", DirectChatPartner, DirectChatRemoval),
            new("Messages/{room}/{key}", null, DirectChatMessage),

            new("FreeBoard", Anyone, null),
            new("FreeBoard/{key}", null, c => Appended(c, "id", "a global-chat line") ?? Line(c, "value") ?? NamedAsWriter(c, "nick") ?? Posted(c) ?? Trimmed(c)),

            new("ClanMessages/{clan}", ClanMember, ClanChatRemoval),
            new("ClanMessages/{clan}/{key}", null, ClanChatLine),

            new("MailList/{owner}", Owner("owner", "a mailbox"), OwnMailbox),
            new("MailList/{owner}/{key}", null, SentMail),

            new("DataEvent/{owner}", Owner("owner", "a data-event slot"), c => DataEventWrite(c) ?? Sized(c)),
        ];
    }

    /// <summary>The rule table, in the order rows are tried.</summary>
    public IReadOnlyList<RtdbRule> Table { get; }

    public TreeReadAuthorizer ReadAuthorizer(string userId) => (tree, path) => CheckRead(userId, tree, path);

    public TreeWriteAuthorizer WriteAuthorizer(string userId) => (tree, operation, changes) => CheckWrite(userId, tree, operation, changes);

    /// <summary>Throws <see cref="RtdbException"/> (permission denied) unless the user may read or listen at <paramref name="path"/>.</summary>
    public void CheckRead(string userId, ITreeReader tree, RtdbPath path)
    {
        string? refusal = null;
        foreach (var rule in Table)
        {
            if (rule.Match(path) is not { } vars)
                continue;
            var context = new RtdbRuleContext(userId, path, path.Take(rule.Depth), vars, tree, clans, null, null, []);
            if (rule.Read is null)
                continue;
            if (rule.Read(context) is not { } reason)
                return;
            refusal = reason;
        }
        throw Denied("read", path, refusal);
    }

    /// <summary>
    /// Throws <see cref="RtdbException"/> (permission denied) unless every change is allowed; returns the
    /// server's own changes to commit with them.
    /// </summary>
    public IReadOnlyList<TreeChange> CheckWrite(string userId, ITreeReader tree, RtdbOperation operation, IReadOnlyList<TreeChange> changes)
    {
        var afterCache = new Dictionary<RtdbPath, JsonNode?>();
        JsonNode? After(RtdbPath node)
        {
            if (!afterCache.TryGetValue(node, out var value))
                afterCache[node] = value = ValueAfter(tree, node, changes);
            return value;
        }

        var extra = new List<TreeChange>();
        foreach (var change in changes)
        {
            string? refusal = null;
            var granted = false;
            foreach (var rule in Table)
            {
                if (rule.Write is null || rule.Match(change.Path) is not { } vars)
                    continue;
                var mine = new List<TreeChange>();
                var context = new RtdbRuleContext(userId, change.Path, change.Path.Take(rule.Depth), vars, tree, clans, operation, After, mine);
                if (rule.Write(context) is { } reason)
                {
                    refusal = reason;
                    continue;
                }
                granted = true;
                foreach (var e in mine)
                {
                    var same = extra.Find(x => x.Path.Equals(e.Path));
                    if (same is null)
                        extra.Add(e);
                    else if (!JsonNode.DeepEquals(same.Value, e.Value))
                        throw Denied("write", change.Path, "conflicting direct-chat rooms in one write");
                }
                break;
            }
            if (!granted)
                throw Denied(operation.ToString().ToLowerInvariant(), change.Path, refusal);
        }
        return extra;
    }

    private static RtdbException Denied(string what, RtdbPath path, string? reason) =>
        new(RtdbErrorCode.PermissionDenied, $"permission denied: {what} \"{path}\": {reason ?? "no rule allows access here"}");

    private static JsonNode? ValueAfter(ITreeReader tree, RtdbPath node, IReadOnlyList<TreeChange> changes)
    {
        foreach (var change in changes)
        {
            if (change.Path.IsAncestorOrSelf(node))
                return JsonTree.GetAt(change.Value, node.Skip(change.Path.Depth));
        }
        var value = tree.Get(node)?.DeepClone();
        foreach (var change in changes)
        {
            if (node.IsStrictAncestorOf(change.Path))
                value = JsonTree.With(value, change.Path.Skip(node.Depth), change.Value?.DeepClone());
        }
        return value;
    }

    // ---- conditions ----

    private static string? Anyone(RtdbRuleContext c) => null;

    private static RtdbRuleCheck Owner(string variable, string what) =>
        c => c.IsMe(variable) ? null : what + " is read and written only by its owner";

    private static string? OwnCard(RtdbRuleContext c)
    {
        if (!c.IsMe("uid"))
            return "only its owner writes a user card";
        var after = c.After;
        return after is not null && Text(after, "id") is { } id && id != c.UserId ? "a user card carries its owner's \"id\"" : null;
    }

    private static string? FriendEntryOfMine(RtdbRuleContext c)
    {
        if (!c.IsMe("friend"))
            return "only the owner writes its friend list";
        var after = c.After;
        var before = c.Before;
        if (after is null)
        {
            // Either side may end a friendship; the block of a blocked side that leaves stays with the server.
            if (Flag(before, "block"))
                c.Extra.Add(new TreeChange(KeptBlock(c["owner"], c.UserId), JsonValue.Create(true)));
            return null;
        }
        var owner = c["owner"];
        var requested = c.Tree.Exists(RtdbPath.Parse($"{RtdbNodes.RequestList}/{c.UserId}/{owner}"));
        if (before is null && !requested)
            return $"an entry in {owner}'s friend list needs {owner}'s pending request to you";
        if (before is null && c.Tree.Exists(KeptBlock(owner, c.UserId)))
            c.Extra.Add(new TreeChange(KeptBlock(owner, c.UserId), null)); // befriended again on the owner's own request
        if (Text(after, "id") != c.UserId)
            return "the entry must carry your own \"id\"";
        if (Flag(after, "block") != Flag(before, "block"))
            return "only the list's owner sets the block flag";
        return Sized(c);
    }

    /// <summary>The owner writes its own list freely; an entry it writes unblocked lifts a block kept after the other side left.</summary>
    private static string? OwnFriendList(RtdbRuleContext c)
    {
        if (!c.IsMe("owner"))
            return "a friend list is read and written only by its owner";
        if ((SizedEntries(c) ?? Counted(c, "a friend list")) is { } tooLarge)
            return tooLarge;
        if (c.Tree.Get(KeptBlocksPath.Child(c.UserId)) is JsonObject kept)
        {
            var touched = c.Path.Depth > c.Node.Depth ? [c.Path[c.Node.Depth]] : kept.Select(k => k.Key).ToList();
            foreach (var friend in touched)
            {
                if (kept.ContainsKey(friend) && c.After is JsonObject list && list[friend] is JsonObject entry && !Flag(entry, "block"))
                    c.Extra.Add(new TreeChange(KeptBlock(c.UserId, friend), null));
            }
        }
        return null;
    }

    private static RtdbPath KeptBlock(string owner, string user) => KeptBlocksPath.Child(owner).Child(user);

    private static string? SentRequest(RtdbRuleContext c)
    {
        if (!c.IsMe("requester"))
            return "a request is written only by its requester";
        if (c.Operation != RtdbOperation.Set || !c.WholeNode || c.After is null)
            return "a request is sent as a whole record and withdrawn only by its target";
        if (Text(c.After, "id") != c.UserId)
            return "the request must carry your own \"id\"";
        if (HasBlocked(c.Tree, c["target"], c.UserId))
            return $"{c["target"]} has you on the block list";
        return null;
    }

    private static string? RoomIndexEntry(RtdbRuleContext c)
    {
        var owner = c["owner"];
        var partner = c["partner"];
        if (!c.IsMe("owner") && !c.IsMe("partner"))
            return "a room index entry is written only by one of its two users";
        var after = c.After;
        if (after is null)
            return null; // either partner deletes the chat on both sides
        if (Text(after, "roomId") is not { } roomId || !DirectRoomId.TryGetCreator(roomId, out var creator))
            return "a room index entry needs the \"roomId\" of a direct chat";
        if (creator != owner && creator != partner)
            return $"room \"{roomId}\" was not created by {owner} or {partner}";
        var other = creator == owner ? partner : owner;
        if (!RtdbPath.TryParse(roomId, out var roomKey, out _) || roomKey!.Depth != 1)
            return "bad room id";
        var them = c.IsMe("owner") ? partner : owner;
        if (HasBlocked(c.Tree, them, c.UserId))
            return $"{them} has blocked you";
        if (!CountsAsFriend(c.Tree, them, c.UserId))
            return $"a direct chat is only between friends, and {them} has not accepted you";
        var binding = c.Tree.Get(DirectRoomsPath.Append(roomKey));
        if (binding is not null)
        {
            if (Text(binding, "partner") != other)
                return $"room \"{roomId}\" belongs to other users";
        }
        else if (creator != c.UserId)
        {
            return $"room \"{roomId}\" is opened only by its creator";
        }
        else
        {
            var current = Text(c.Before, "roomId");
            if (current is not null && current != roomId && RtdbPath.TryParse(current, out var currentKey, out _) && currentKey!.Depth == 1
                && c.Tree.Exists(MessagesPath.Append(currentKey)))
                return $"a direct chat with {them} is already open";
            c.Extra.Add(new TreeChange(DirectRoomsPath.Append(roomKey), new JsonObject { ["creator"] = creator, ["partner"] = other }));
            if (c.Tree.Exists(PendingRoomsPath.Child(creator).Append(roomKey)))
                c.Extra.Add(new TreeChange(PendingRoomsPath.Child(creator).Append(roomKey), null));
        }
        return Sized(c);
    }

    private static string? DirectChatPartner(RtdbRuleContext c) =>
        OtherPartner(c.Tree, c["room"], c.UserId, out _) ? null : "a direct chat is read and written only by its two partners";

    private static string? DirectChatRemoval(RtdbRuleContext c)
    {
        var room = c["room"];
        if (!OtherPartner(c.Tree, room, c.UserId, out _))
            return "a direct chat is read and written only by its two partners";
        if (!c.WholeNode || c.After is not null)
            return "messages are appended; a direct chat is removed only as a whole";
        if (DirectRoomId.TryGetCreator(room, out var creator) && c.Tree.Exists(PendingRoomsPath.Child(creator).Child(room)))
            c.Extra.Add(new TreeChange(PendingRoomsPath.Child(creator).Child(room), null));
        return null;
    }

    private string? DirectChatMessage(RtdbRuleContext c)
    {
        var room = c["room"];
        if (!OtherPartner(c.Tree, room, c.UserId, out var other))
            return "a direct chat is read and written only by its two partners";
        if (Appended(c, "id", "a direct-chat message") is { } reason)
            return reason;
        if (Text(c.After, "roomId") != room)
            return "the message must carry its room's \"roomId\"";
        if (Line(c, "value") is { } tooLong)
            return tooLong;
        if (other is not null)
        {
            if (HasBlocked(c.Tree, other, c.UserId))
                return $"{other} has blocked you";
            if (!CountsAsFriend(c.Tree, other, c.UserId))
                return $"a direct chat is only between friends, and {other} has not accepted you";
        }
        else if (PendingRoom(c, room) is { } refused)
        {
            return refused;
        }
        return NamedAsWriter(c, "nick") ?? Posted(c) ?? Trimmed(c);
    }

    /// <summary>
    /// A room whose index entries are not written yet takes only its first message, and a user keeps
    /// only the last few such rooms, so unindexed rooms cannot grow into private storage.
    /// </summary>
    private static string? PendingRoom(RtdbRuleContext c, string room)
    {
        if (c.Tree.Exists(MessagesPath.Child(room)))
            return "a direct chat takes more messages only once both index entries are written";
        var mine = PendingRoomsPath.Child(c.UserId);
        if (c.Tree.Get(mine) is JsonObject pending && pending.Count >= MaxPendingRooms)
        {
            foreach (var stale in pending.Select(p => p.Key).OrderBy(RoomTime).Take(pending.Count - MaxPendingRooms + 1).ToList())
            {
                c.Extra.Add(new TreeChange(mine.Child(stale), null));
                c.Extra.Add(new TreeChange(MessagesPath.Child(stale), null));
            }
        }
        c.Extra.Add(new TreeChange(mine.Child(room), JsonValue.Create(true)));
        return null;
    }

    private static long RoomTime(string room)
    {
        var mark = room.LastIndexOf("@time@", StringComparison.Ordinal);
        return mark >= 0 && long.TryParse(room.AsSpan(mark + 6), out var t) ? t : 0;
    }

    private string? ClanMember(RtdbRuleContext c) =>
        clans.GetRole(c["clan"], c.UserId) != ClanRole.None ? null : "a clan chat is read and written only by the clan's members";

    private string? ClanChatRemoval(RtdbRuleContext c) =>
        c.WholeNode && c.After is null && clans.GetRole(c["clan"], c.UserId) == ClanRole.Master
            ? null
            : "a clan chat is removed only as a whole, by the clan's master";

    private string? ClanChatLine(RtdbRuleContext c) =>
        ClanMember(c) ?? Appended(c, "id", "a clan-chat line") ?? Line(c, "value") ?? NamedAsWriter(c, "nick") ?? Posted(c) ?? Trimmed(c);

    /// <summary>The owner reads its mails, marks them and deletes them; the mails themselves are the senders' (and the server's).</summary>
    private static string? OwnMailbox(RtdbRuleContext c)
    {
        if (!c.IsMe("owner"))
            return "a mailbox is read and written only by its owner";
        if (c.After is null)
            return null;
        var before = c.Before as JsonObject;
        if (c.After is not JsonObject after)
            return "a mailbox holds mails";
        foreach (var (key, mail) in after)
        {
            if (before?[key] is not JsonObject was || mail is not JsonObject now)
                return "a player's mail arrives from its sender; its owner only marks and deletes it";
            foreach (var (member, value) in now)
            {
                if (member is "read" or "reward_done" ? value is not JsonValue v || v.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False)
                    : !JsonNode.DeepEquals(value, was[member]))
                    return "its owner changes only a mail's \"read\" and \"reward_done\" marks";
            }
            if (was.Any(m => m.Key is not ("read" or "reward_done") && !now.ContainsKey(m.Key)))
                return "its owner changes only a mail's \"read\" and \"reward_done\" marks";
        }
        return null;
    }

    /// <summary>A request list's owner only takes requests off it (accepting or declining); the requests are their senders'.</summary>
    private static string? OwnRequestList(RtdbRuleContext c)
    {
        if (!c.IsMe("target"))
            return "a request list is read and written only by its owner";
        if (c.After is null)
            return null;
        var before = c.Before as JsonObject;
        if (c.After is not JsonObject after)
            return "a request list holds requests";
        foreach (var (key, request) in after)
        {
            if (before?[key] is not { } was || !JsonNode.DeepEquals(was, request))
                return "a request is written by its requester; the list's owner only removes it";
        }
        return null;
    }

    private string? SentMail(RtdbRuleContext c)
    {
        if (Appended(c, "sender_id", "a mail") is { } reason)
            return reason;
        // Rewards travel only in mails the server writes; a player's mail carries none.
        if (Text(c.After, "mail_type") == "reward" || Text(c.After, "reward_type") is { } kind && kind is not ("none" or ""))
            return "a player's mail carries no reward";
        if (Text(c.After, "recipient_id") != c["owner"])
            return "the mail must carry its mailbox's \"recipient_id\"";
        if ((Text(c.After, "title")?.Length ?? 0) > MaxMailTitleChars || (Text(c.After, "body")?.Length ?? 0) > MaxMailBodyChars)
            return $"a mail's title is at most {MaxMailTitleChars} characters and its body at most {MaxMailBodyChars}";
        var owner = c["owner"];
        if (owner != c.UserId && HasBlocked(c.Tree, owner, c.UserId))
            return $"{owner} has blocked you";
        if (c.Tree.Get(c.Node.Parent!) is JsonObject box && box.Count >= MaxMailboxEntries)
            return $"{owner}'s mailbox is full ({MaxMailboxEntries} mails)";
        return Sized(c) ?? NamedAsWriter(c, "sender_nick") ?? Posted(c);
    }

    private string? DataEventWrite(RtdbRuleContext c)
    {
        if (c.IsMe("owner"))
            return null;
        var after = c.After;
        var recipient = c["owner"];
        if (!c.WholeNode || after is null)
            return "another user's data-event slot is only overwritten as a whole; its owner empties it";
        if (Text(after, "action") is not { } action)
            return "a data event needs an \"action\"";
        switch (action)
        {
            case "InviteRoom" or "InviteRefus":
                if (Text(after, "id") != c.UserId)
                    return "the event must carry your own \"id\"";
                return HasBlocked(c.Tree, recipient, c.UserId) ? $"{recipient} has blocked you" : NamedAsWriter(c, "nick");
            case "JoinedClan":
            {
                if (Text(after, "clan_id") is not { } clan || clan.Length == 0)
                    return "a clan notice needs its \"clan_id\"";
                if (after["clan"] is not JsonObject mark || Text(mark, "clan_id") != clan)
                    return "the \"clan\" object must be that of \"clan_id\"";
                if (!IsManager(clans.GetRole(clan, c.UserId)))
                    return $"only the master or sub-master of clan {clan} sends this notice";
                return clans.GetRole(clan, recipient) != ClanRole.None ? null : $"{recipient} is not a member of clan {clan}";
            }
            case "KickClan" or "DeleteClan":
            {
                // Sent right after the change, when the recipient has just lost its membership.
                var clan = clans.RecentlyLeft(recipient);
                var role = clan is null ? ClanRole.None : clans.GetRole(clan, c.UserId);
                var allowed = action == "DeleteClan" ? role == ClanRole.Master : IsManager(role);
                return allowed ? null : $"{recipient} has not just left a clan that you manage";
            }
            case "LeaveClan":
            {
                var clan = clans.RecentlyLeft(c.UserId);
                return clan is not null && IsManager(clans.GetRole(clan, recipient))
                    ? NamedAsWriter(c, "nick")
                    : $"you have not just left a clan that {recipient} manages";
            }
            case "SetMaster":
            {
                var clan = clans.ClanOf(recipient);
                return clan is not null && clans.GetRole(clan, recipient) == ClanRole.Master && clans.GetRole(clan, c.UserId) != ClanRole.None
                    ? null
                    : $"{recipient} is not the new master of your clan";
            }
            case "SetSubMaster" or "SetUnSubMaster":
            {
                var clan = clans.ClanOf(recipient);
                if (clan is null || clans.GetRole(clan, c.UserId) != ClanRole.Master)
                    return $"only the master of {recipient}'s clan sends this notice";
                var role = clans.GetRole(clan, recipient);
                return (action == "SetSubMaster") == (role == ClanRole.SubMaster) ? null : $"{recipient}'s role does not match this notice";
            }
            case "RequestClan":
                // Sent by the player who has just asked to join, to the clan's master and sub-master.
                return clans.HasRequestTo(c.UserId, recipient) ? null : $"you have no join request pending at a clan that {recipient} manages";
            case "ClanJoinRejectd":
            {
                var clan = clans.RecentlyRejected(recipient);
                if (clan is null || !IsManager(clans.GetRole(clan, c.UserId)))
                    return $"{recipient}'s join request was not just turned down by a clan that you manage";
                return Text(after, "clan_name") == clans.NameOf(clan) ? null : "the \"clan_name\" must be that of the clan that turned the request down";
            }
            default:
                // Nothing else is ever sent to another player's slot; an unknown action could only displace a real notice.
                return $"\"{action}\" is not a data event sent to another player";
        }
    }

    private static bool IsManager(ClanRole role) => role is ClanRole.Master or ClanRole.SubMaster;

    /// <summary>A presence record is read by its owner and by the users its owner counts as friends.</summary>
    private static string? PresenceReader(RtdbRuleContext c) =>
        c.IsMe("uid") || CountsAsFriend(c.Tree, c["uid"], c.UserId) ? null : "a presence record is read only by its owner's friends";

    // ---- shared checks ----

    /// <summary>A new entry appended under a generated key, written as the caller.</summary>
    private static string? Appended(RtdbRuleContext c, string senderKey, string what)
    {
        if (c.Operation != RtdbOperation.Push || !c.WholeNode || c.Before is not null)
            return what + " is only appended under a generated key";
        return Text(c.After, senderKey) == c.UserId ? null : $"{what} must carry your own \"{senderKey}\"";
    }

    /// <summary>Whether <paramref name="user"/> is a partner of the room; <paramref name="other"/> is the other one when known.</summary>
    private static bool OtherPartner(ITreeReader tree, string room, string user, out string? other)
    {
        other = null;
        if (!DirectRoomId.TryGetCreator(room, out var creator))
            return false;
        var partner = Text(tree.Get(DirectRoomsPath.Child(room)), "partner");
        if (creator == user)
        {
            other = partner;
            return true;
        }
        if (partner == user)
        {
            other = creator;
            return true;
        }
        return false;
    }

    /// <summary>Whether <paramref name="owner"/> keeps <paramref name="user"/> away: the friend entry's block flag, the block list, or a block kept after the user left.</summary>
    public static bool HasBlocked(ITreeReader tree, string owner, string user) =>
        Flag(tree.Get(FriendEntry(owner, user)), "block")
        || tree.Exists(RtdbPath.Root.Child(RtdbNodes.BanList).Child(owner).Child(user))
        || tree.Exists(KeptBlock(owner, user));

    /// <summary>Whether <paramref name="user"/> is in <paramref name="owner"/>'s friend list (only the owner, or the user with the owner's request, puts it there).</summary>
    private static bool CountsAsFriend(ITreeReader tree, string owner, string user) => tree.Exists(FriendEntry(owner, user));

    private static RtdbPath FriendEntry(string owner, string user) => RtdbPath.Root.Child(RtdbNodes.FriendList).Child(owner).Child(user);

    /// <summary>The written record is within <see cref="MaxRecordChars"/>.</summary>
    private static string? Sized(RtdbRuleContext c) => TooLarge(c.After) ? RecordTooLarge : null;

    /// <summary>Each entry of an owner's list is within <see cref="MaxRecordChars"/>.</summary>
    private static string? SizedEntries(RtdbRuleContext c)
    {
        if (c.After is JsonObject entries)
        {
            foreach (var (_, entry) in entries)
            {
                if (TooLarge(entry))
                    return RecordTooLarge;
            }
        }
        return null;
    }

    private const string RecordTooLarge = "a record is at most 8192 characters of JSON";

    private static bool TooLarge(JsonNode? record) =>
        record is not null && record.ToJsonString(MeasureOptions).Length > MaxRecordChars;

    /// <summary>The line's text is within <see cref="MaxLineChars"/> and the whole record within <see cref="MaxRecordChars"/>.</summary>
    private static string? Line(RtdbRuleContext c, string textKey)
    {
        if (c.After is JsonObject line && line[textKey] is JsonValue v && v.ToJsonString(MeasureOptions).Length > MaxLineChars + 2)
            return $"a chat line is at most {MaxLineChars} characters";
        return Sized(c);
    }

    /// <summary>A list holds at most <see cref="MaxListEntries"/> entries.</summary>
    private static string? Counted(RtdbRuleContext c, string what) =>
        c.After is JsonObject entries && entries.Count > MaxListEntries && entries.Count > ((c.Before as JsonObject)?.Count ?? 0)
            ? $"{what} holds at most {MaxListEntries} entries"
            : null;

    /// <summary>
    /// A name the writer puts in a line, card, mail or notice is its own stored nickname ("&lt;color=…&gt;nick&lt;/color&gt;"),
    /// so nobody writes as somebody else. A name left as it was is not looked up again.
    /// </summary>
    private string? NamedAsWriter(RtdbRuleContext c, string member)
    {
        if (names is null || Text(c.After, member) is not { } shown || Text(c.Before, member) == shown)
            return null;
        return names.ShownNick(c.UserId) == shown ? null : $"the \"{member}\" must be your own nickname";
    }

    /// <summary>
    /// With a line appended, a chat past <see cref="MaxChatLines"/> drops its oldest in the same commit: one line per
    /// append in the steady state (a batch of removals in one commit had stalled the fan-out of that append).
    /// </summary>
    private static string? Trimmed(RtdbRuleContext c)
    {
        var chat = c.Node.Parent!;
        if (c.Tree.Get(chat) is not JsonObject lines || lines.Count + 1 <= MaxChatLines)
            return null;
        var excess = lines.Count + 1 - MaxChatLines;
        // Generated keys sort in the order they were made.
        if (excess == 1)
        {
            string? oldest = null;
            foreach (var (key, _) in lines)
                if (oldest is null || string.CompareOrdinal(key, oldest) < 0) oldest = key;
            c.Extra.Add(new TreeChange(chat.Child(oldest!), null));
            return null;
        }
        foreach (var key in lines.Select(l => l.Key).Order(StringComparer.Ordinal).Take(excess))
            c.Extra.Add(new TreeChange(chat.Child(key), null));
        return null;
    }

    /// <summary>Takes one post from the user's chat rate.</summary>
    private string? Posted(RtdbRuleContext c) =>
        posts.TryTake(c.UserId) ? null : $"too many chat lines: at most {posts.Burst} at once, then one every {posts.Refill.TotalSeconds:0.#} s";
}
