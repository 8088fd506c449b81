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
    private static readonly RtdbPath DirectRoomsPath = RtdbPath.Parse(RtdbNodes.DirectRooms);

    private readonly IClanMembership clans;

    public RtdbAccessRules(IClanMembership clans)
    {
        this.clans = clans;
        Table =
        [
            new("Users/{uid}", Anyone, OwnCard),
            new("UsersConnection/{uid}", Anyone, c => c.IsMe("uid") ? null : "only its owner writes a presence record"),

            new("FriendList/{owner}", Owner("owner", "a friend list"), Owner("owner", "a friend list")),
            new("FriendList/{owner}/{friend}", c => c.IsMe("friend") ? null : "a friend entry is read by the list's owner or the friend it names", FriendEntryOfMine),

            new("RequestList/{target}", Owner("target", "a request list"), Owner("target", "a request list")),
            new("RequestList/{target}/{requester}", c => c.IsMe("requester") ? null : "a request is read by its target or its requester", SentRequest),

            new("BanList/{owner}", Owner("owner", "a block list"), Owner("owner", "a block list")),
            new("BanList/{owner}/{blocked}", c => c.IsMe("blocked") ? null : "a block entry is read by the list's owner or the user it names", null),

            new("UserRooms/{owner}", Owner("owner", "a direct-chat list"), c => c.IsMe("owner") && c.After is null ? null : "a direct-chat list is written entry by entry"),
            new("UserRooms/{owner}/{partner}", null, RoomIndexEntry),

            new("Messages/{room}", DirectChatPartner, DirectChatRemoval),
            new("Messages/{room}/{key}", null, DirectChatMessage),

            new("FreeBoard", Anyone, null),
            new("FreeBoard/{key}", null, c => Appended(c, "id", "a global-chat line")),

            new("ClanMessages/{clan}", ClanMember, ClanChatRemoval),
            new("ClanMessages/{clan}/{key}", null, ClanChatLine),

            new("MailList/{owner}", Owner("owner", "a mailbox"), Owner("owner", "a mailbox")),
            new("MailList/{owner}/{key}", null, SentMail),

            new("DataEvent/{owner}", Owner("owner", "a data-event slot"), DataEventWrite),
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
        if (after is null)
            return null; // either side may end a friendship
        var before = c.Before;
        var owner = c["owner"];
        var requested = c.Tree.Exists(RtdbPath.Parse($"{RtdbNodes.RequestList}/{c.UserId}/{owner}"));
        if (before is null && !requested)
            return $"an entry in {owner}'s friend list needs {owner}'s pending request to you";
        if (Text(after, "id") != c.UserId)
            return "the entry must carry your own \"id\"";
        if (Flag(after, "block") != Flag(before, "block"))
            return "only the list's owner sets the block flag";
        return null;
    }

    private static string? SentRequest(RtdbRuleContext c)
    {
        if (!c.IsMe("requester"))
            return "a request is written only by its requester";
        if (c.Operation != RtdbOperation.Set || !c.WholeNode || c.After is null)
            return "a request is sent as a whole record and withdrawn only by its target";
        if (Text(c.After, "id") != c.UserId)
            return "the request must carry your own \"id\"";
        if (c.Tree.Exists(RtdbPath.Parse($"{RtdbNodes.BanList}/{c["target"]}/{c.UserId}")))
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
        if (RtdbPath.TryParse(roomId, out var roomKey, out _) && roomKey!.Depth == 1)
        {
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
                c.Extra.Add(new TreeChange(DirectRoomsPath.Append(roomKey), new JsonObject { ["creator"] = creator, ["partner"] = other }));
            }
        }
        else
        {
            return "bad room id";
        }
        if (!c.IsMe("owner") && HasBlocked(c.Tree, owner, c.UserId))
            return $"{owner} has blocked you";
        return null;
    }

    private static string? DirectChatPartner(RtdbRuleContext c) =>
        OtherPartner(c.Tree, c["room"], c.UserId, out _) ? null : "a direct chat is read and written only by its two partners";

    private static string? DirectChatRemoval(RtdbRuleContext c)
    {
        if (!OtherPartner(c.Tree, c["room"], c.UserId, out _))
            return "a direct chat is read and written only by its two partners";
        return c.WholeNode && c.After is null ? null : "messages are appended; a direct chat is removed only as a whole";
    }

    private static string? DirectChatMessage(RtdbRuleContext c)
    {
        var room = c["room"];
        if (!OtherPartner(c.Tree, room, c.UserId, out var other))
            return "a direct chat is read and written only by its two partners";
        if (Appended(c, "id", "a direct-chat message") is { } reason)
            return reason;
        if (Text(c.After, "roomId") != room)
            return "the message must carry its room's \"roomId\"";
        if (other is not null && HasBlocked(c.Tree, other, c.UserId))
            return $"{other} has blocked you";
        return null;
    }

    private string? ClanMember(RtdbRuleContext c) =>
        clans.GetRole(c["clan"], c.UserId) != ClanRole.None ? null : "a clan chat is read and written only by the clan's members";

    private string? ClanChatRemoval(RtdbRuleContext c) =>
        c.WholeNode && c.After is null && clans.GetRole(c["clan"], c.UserId) == ClanRole.Master
            ? null
            : "a clan chat is removed only as a whole, by the clan's master";

    private string? ClanChatLine(RtdbRuleContext c) =>
        ClanMember(c) ?? Appended(c, "id", "a clan-chat line");

    private static string? SentMail(RtdbRuleContext c)
    {
        if (Appended(c, "sender_id", "a mail") is { } reason)
            return reason;
        // Rewards travel only in mails the server writes; a player's mail carries none.
        if (Text(c.After, "mail_type") == "reward" || Text(c.After, "reward_type") is { } kind && kind is not ("none" or ""))
            return "a player's mail carries no reward";
        return Text(c.After, "recipient_id") == c["owner"] ? null : "the mail must carry its mailbox's \"recipient_id\"";
    }

    private static string? DataEventWrite(RtdbRuleContext c)
    {
        if (c.IsMe("owner"))
            return null;
        var after = c.After;
        if (!c.WholeNode || after is null)
            return "another user's data-event slot is only overwritten as a whole; its owner empties it";
        if (Text(after, "action") is not { } action)
            return "a data event needs an \"action\"";
        if (action is "InviteRoom" or "InviteRefus" && Text(after, "id") != c.UserId)
            return "the event must carry your own \"id\"";
        return null;
    }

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

    private static bool HasBlocked(ITreeReader tree, string owner, string user) =>
        Flag(tree.Get(RtdbPath.Parse($"{RtdbNodes.FriendList}/{owner}/{user}")), "block");
}
