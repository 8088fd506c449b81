using System.Collections;
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Engine.Scene;
using Quorbel.Platform;
using Quorbel.Platform.Database;

namespace Quorbel.Client.Social;

/// <summary>
/// The block list under "BanList"/me: users who can no longer send this player requests. Read once at
/// the lobby start; blocking moves a user here from the requests or the friends, unblocking drops it.
/// </summary>
public sealed class BanList
{
    private readonly ClientApp app;
    private readonly SocialDb db;
    private readonly Node owner;
    private bool started;

    public BanList(ClientApp app, SocialDb db, Node owner)
    {
        this.app = app;
        this.db = db;
        this.owner = owner;
    }

    public FriendManager? Manager { get; set; }

    public IDbReference? reference { get; private set; }

    /// <summary>The block-list tab's dot.</summary>
    public Node? notify { get; set; }

    private DBManager Profile => app.DB();

    public void InitBanList()
    {
        if (started) return;
        var me = db.MyId;
        reference = db.At($"{SocialDb.BanList}/{me}");
        if (reference is null || me.Length == 0) return;
        started = true;
        Profile.banList.Clear();
        app.Host.Start(CO_Load(), owner);
    }

    private IEnumerator CO_Load()
    {
        var read = db.Read(reference, "BanList");
        yield return read;
        if (!read.IsSuccess) yield break;
        foreach (var entry in read.Result!.Children)
        {
            if (entry.Value is not JsonObject record) continue;
            var copy = (JsonObject)record.DeepClone();
            copy["id"] = entry.Key;
            Profile.banList.Add(copy);
        }
    }

    /// <summary>Puts a user of the open tab (a request, or a friend) on the block list and removes it from there.</summary>
    public void BanFriend(string id)
    {
        Manager?.ShowNotify(FriendManager.BanTab);
        var fromFriends = Manager?.openType == FriendManager.FriendTab;
        var source = fromFriends ? Profile.friendList : Profile.requestList;
        if (SocialDb.Find(source, id) is not { } record) return;
        var copy = (JsonObject)record.DeepClone();
        SocialDb.Drop(Profile.banList, id);
        Profile.banList.Add(copy);
        db.SetRaw($"{SocialDb.BanList}/{db.MyId}/{id}", copy.ToJsonString());
        if (fromFriends) app.Get<FriendList>()?.RemoveFriend(id);
        else app.Get<RequestList>()?.RemoveRequestList(id);
    }

    /// <summary>Takes a user off the block list.</summary>
    public void RemoveBanList(string id)
    {
        db.Remove($"{SocialDb.BanList}/{db.MyId}/{id}");
        SocialDb.Drop(Profile.banList, id);
        if (Manager is { isOpen: true, openType: FriendManager.BanTab } m) m.RemoveRow(id);
    }

    /// <summary>Whether that user has this player on the block list.</summary>
    public PlatformOperation<bool> CheckBanList(string id) => db.Exists($"{SocialDb.BanList}/{id}/{db.MyId}");
}
