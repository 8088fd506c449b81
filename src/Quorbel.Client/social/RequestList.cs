/*
 * Keeps received friend requests in the profile's requestList and sends requests to other players.
 * InitRequestList attaches a listener and starts CO_Load; until isLoaded is set, OnChildAdded
 * ignores events, and afterwards it stores each new request, shows a toast and tells
 * FriendManager. A request lives at RequestList/receiver/sender, so the sender's id is the entry's
 * key on the receiving side. ReqeustFriend goes through its checks in sequence before writing
 * there.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Lobby;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;
using Quorbel.Platform;
using Quorbel.Platform.Database;

namespace Quorbel.Client.Social;

/// <summary>
/// Friend requests: the ones received under "RequestList"/me (loaded as they are, then kept live), and
/// sending one to another player (one per 10 s, refused for friends, for players who put this one on
/// their block list and for a second request).
/// </summary>
public sealed class RequestList : IFriendRequester
{
    public const double RequestCooldown = 10;

    private readonly ClientApp app;
    private readonly SocialDb db;
    private readonly Node owner;
    private IDisposable? listener;
    private bool started;

    public RequestList(ClientApp app, SocialDb db, Node owner)
    {
        this.app = app;
        this.db = db;
        this.owner = owner;
        owner.Destroyed += _ => listener?.Dispose();
    }

    public FriendManager? Manager { get; set; }

    public IDbReference? reference { get; private set; }
    public bool isLoaded { get; private set; }
    public long data_ctn { get; private set; }
    public long load_ctn { get; private set; }
    public Node? notify { get; set; }

    /// <summary>True for 10 s after a request was sent (set even when a later check refused it).</summary>
    public bool isRequest { get; private set; }

    private DBManager Profile => app.DB();
    private UIManager UI => app.Get<UIManager>()!;

    public void InitRequestList()
    {
        if (started) return;
        var me = db.MyId;
        reference = db.At($"{SocialDb.RequestList}/{me}");
        // Leaves before started is set, so a call made without a database or before sign-in can be
        // repeated later.
        if (reference is null || me.Length == 0) return;
        started = true;
        Profile.requestList.Clear();
        listener = reference.ListenChildAdded(OnChildAdded, e => db.Log.LogError("RequestList child added: " + e));
        app.Host.Start(CO_Load(), owner);
    }

    private IEnumerator CO_Load()
    {
        var read = db.Read(reference, "RequestList");
        yield return read;
        if (!read.IsSuccess) yield break;
        var entries = read.Result!.Children;
        data_ctn = entries.Count;
        if (entries.Count == 0)
        {
            isLoaded = true;
            yield break;
        }
        foreach (var entry in entries)
        {
            if (entry.Value is JsonObject record) Append(entry.Key!, record);
            // Entries that are not objects count too, so load_ctn ends equal to data_ctn: with
            // three entries, one of them plain text, both reach 3 and two are stored.
            load_ctn++;
        }
        // Listener events for entries already read are ignored during this second because isLoaded
        // is still false; after it, they would raise a toast as new requests.
        yield return Wait.Seconds(1);
        isLoaded = true;
    }

    private void Append(string key, JsonObject record)
    {
        // A JsonNode refuses a second parent, so a record still attached to the snapshot's tree
        // could not be added to the list. Cloning also keeps the added "id" out of the snapshot.
        var copy = (JsonObject)record.DeepClone();
        copy["id"] = key;
        // Dropping first keeps one entry per sender, with the latest at the end.
        SocialDb.Drop(Profile.requestList, key);
        Profile.requestList.Add(copy);
    }

    private void OnChildAdded(DbSnapshot snapshot)
    {
        if (!isLoaded || snapshot.Key is not { } id || snapshot.Value is not JsonObject record) return;
        Append(id, record);
        UI.OpenToast("<color=#fff000>[" + record.ReadString("nick") + "]</color> " + UI.TransText("k_request_friend_me"));
        Manager?.ShowNotify(FriendManager.RequestTab);
        // The row gets the stored copy, which carries the "id" that the incoming record may lack;
        // Append has just added it, so Find succeeds.
        if (Manager is { isOpen: true, openType: FriendManager.RequestTab } m) m.CreateRow(SocialDb.Find(Profile.requestList, id)!);
    }

    /// <summary>Sends a friend request to a player (the add-friend control of the information card).</summary>
    public SequenceHandle ReqeustFriend(string id) => app.Host.Start(CO_RequestFriend(id ?? ""), owner);

    void IFriendRequester.ReqeustFriend(string userId) => ReqeustFriend(userId);

    private IEnumerator CO_RequestFriend(string target)
    {
        var me = db.MyId;
        if (target.Length == 0) yield break;
        if (target == me)
        {
            UI.OpenToast(UI.TransText("k_me_request"));
            yield break;
        }
        if (isRequest)
        {
            UI.OpenToast(UI.TransText("k_wait_request"));
            yield break;
        }
        // Runs as its own sequence, so a refusal further down does not shorten the wait. The
        // refusals above come before it and start no wait.
        app.Host.Start(CO_RequestDelay(), owner);

        if (SocialDb.Find(Profile.friendList, target) is not null)
        {
            UI.OpenToast(UI.TransText("k_already_friend"));
            yield break;
        }
        var banned = app.Get<BanList>()?.CheckBanList(target) ?? PlatformOperation<bool>.FromResult("ban", false);
        yield return banned;
        if (banned.Result)
        {
            UI.OpenToast(UI.TransText("k_you_block_list"));
            yield break;
        }
        // Exists also answers false when the read fails, so in that case the request goes on to
        // the write.
        var asked = AlreadyRequest(target);
        yield return asked;
        if (asked.Result)
        {
            UI.OpenToast(UI.TransText("k_already_request"));
            yield break;
        }
        var card = app.Get<FriendList>()?.MyCard();
        if (card is null) yield break;
        // If A asks B, the card is stored at RequestList/B/A, the same path AlreadyRequest looks
        // up. SetRaw logs a failure, and the player then sees no toast.
        var write = db.SetRaw($"{SocialDb.RequestList}/{target}/{me}", card.ToJsonString());
        yield return write;
        if (write.IsSuccess) UI.OpenToast(UI.TransText("k_send_request_done"));
    }

    private IEnumerator CO_RequestDelay()
    {
        isRequest = true;
        yield return Wait.Seconds(RequestCooldown);
        isRequest = false;
    }

    /// <summary>Whether this player already has a request pending with that user.</summary>
    public PlatformOperation<bool> AlreadyRequest(string id) => db.Exists($"{SocialDb.RequestList}/{id}/{db.MyId}");

    /// <summary>Refuses or clears a received request.</summary>
    public void RemoveRequestList(string id)
    {
        // The class listens for added children only, so the local entry and the open tab's row are
        // removed by hand here, without waiting for the database.
        db.Remove($"{SocialDb.RequestList}/{db.MyId}/{id}");
        SocialDb.Drop(Profile.requestList, id);
        if (Manager is { isOpen: true, openType: FriendManager.RequestTab } m) m.RemoveRow(id);
    }
}
