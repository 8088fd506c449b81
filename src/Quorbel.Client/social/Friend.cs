/*
 * Draws one row of the friends panel from a friend record and turns its buttons into actions.
 * Refresh copies the record into the properties and ends in ShowFriendInfo, which picks the
 * visible buttons by the tab fixed at construction. Inviting and chatting run as sequences that
 * first ask ServiceManager whether the friend has blocked this player, and go on only if not.
 * Adding, removing and blocking a requester go through FriendManager's choice, while blocking on
 * the friends tab takes effect at once and is handed to FriendList.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;

namespace Quorbel.Client.Social;

/// <summary>One row of the friends panel, drawn for its tab, with its buttons.</summary>
public sealed class Friend
{
    public const string BlockedMeText = "상대방이 나를 차단한 상태 입니다.";
    public const string UnblockLabel = "차단\n해제";

    private readonly ClientApp app;
    private readonly FriendManager manager;
    private readonly string tab;

    public Friend(ClientApp app, FriendManager manager, FriendRowView view, JsonObject record, string tab)
    {
        this.app = app;
        this.manager = manager;
        this.tab = tab;
        View = view;
        // The row is filled before the buttons are wired. The handlers read id, nick and json when
        // clicked, so a later Refresh changes whom they act on without wiring them again.
        Refresh(record);
        view.obj_addFriend.Clicked += AddFriend;
        view.obj_jonFriend.Clicked += InviteRoom;
        view.obj_chatFriend.Clicked += ChatFriend;
        view.obj_deleteFriend.Clicked += Remove;
        view.obj_banFriend.Clicked += BanFriend;
        view.btn_info.Clicked += () => manager.ShowInfoCard(id);
    }

    public FriendRowView View { get; }

    public JsonObject json { get; private set; } = new();
    public string id { get; private set; } = "";
    public string nick { get; private set; } = "";
    public int level { get; private set; }
    public bool isOnline { get; private set; }
    public string roomState { get; private set; } = "";
    public bool isBlock { get; private set; }
    public bool isFavorite { get; private set; }
    public bool isHide { get; private set; }

    public Quorbel.Engine.Scene.Button obj_addFriend => View.obj_addFriend;
    public Quorbel.Engine.Scene.Button obj_jonFriend => View.obj_jonFriend;
    public Quorbel.Engine.Scene.Button obj_chatFriend => View.obj_chatFriend;
    public Quorbel.Engine.Scene.Button obj_deleteFriend => View.obj_deleteFriend;
    public Quorbel.Engine.Scene.Button obj_banFriend => View.obj_banFriend;
    public Quorbel.Engine.Scene.Node obj_friendState => View.obj_friendState;
    public Quorbel.Engine.Scene.Text text_block => View.text_block;
    public Quorbel.Engine.Scene.Text text_state => View.text_state;
    public Quorbel.Engine.Scene.Image img_online => View.img_online;
    public const string sprite_on = "ui/bar_green";
    public const string sprite_off = "ui/bar_red";

    private UIManager UI => app.Get<UIManager>()!;

    /// <summary>Takes a copy of the record and redraws the row.</summary>
    public void Refresh(JsonObject record)
    {
        // The deep copy keeps the row apart from the caller's record: BanFriend writes "block"
        // into json, and that must not reach the list the record came from.
        json = (JsonObject)record.DeepClone();
        id = json.ReadString("id");
        nick = json.ReadString("nick");
        level = json.ReadInt("level");
        isOnline = json.ReadBool("isOnline");
        roomState = json.ReadString("roomState");
        isBlock = json.ReadBool("block");
        isFavorite = json.ReadBool("favorite");
        isHide = json.ReadBool("hide");
        ShowFriendInfo();
    }

    public void ShowFriendInfo()
    {
        UIManager.SetMyNickName(View.text_nick, level, nick);
        SocialKit.DressSkin(View.skin, app.ImageDb(), json["skin"]);
        // Everything but delete is switched off first, so a redraw leaves nothing over from the
        // previous state. A tab that matches neither case below therefore shows only the delete
        // button.
        obj_addFriend.SetActive(false);
        obj_jonFriend.SetActive(false);
        obj_chatFriend.SetActive(false);
        obj_banFriend.SetActive(false);
        obj_friendState.SetActive(false);
        obj_deleteFriend.SetActive(true);
        switch (tab)
        {
            case FriendManager.FriendTab:
                obj_friendState.SetActive(true);
                obj_banFriend.SetActive(true);
                // A friend blocked by this player can be neither invited nor written to; BanFriend
                // applies the same rule when the flag flips, so change both together.
                obj_jonFriend.SetActive(!isBlock);
                obj_chatFriend.SetActive(!isBlock);
                TextKey.Show(text_block, app.Host.Localization, isBlock ? "k_unblock_label" : "k_block_label");
                img_online.PictureKey = isOnline ? sprite_on : sprite_off;
                // Being offline outranks the room state: a record with isOnline false and
                // roomState "playing" shows k_state_offline. An online friend with any other
                // roomState than the two tested shows k_state_online.
                TextKey.Show(text_state, app.Host.Localization, !isOnline ? "k_state_offline"
                    : roomState == "playing" ? "k_state_playing"
                    : roomState == "joinedRoom" ? "k_state_joined_room"
                    : "k_state_online");
                break;
            case FriendManager.RequestTab:
                obj_addFriend.SetActive(true);
                obj_banFriend.SetActive(true);
                TextKey.Show(text_block, app.Host.Localization, "k_block_label");
                break;
        }
    }

    /// <summary>Invites the friend into this player's custom room.</summary>
    public void InviteRoom() => app.Host.Start(CO_InviteRoom(), View.Root);

    private IEnumerator CO_InviteRoom()
    {
        var services = app.Get<ServiceManager>();
        if (services is null) yield break;
        var blocked = services.CheckBlock(id);
        yield return blocked;
        if (blocked.Result)
        {
            UI.OpenToast(UI.TransText("k_blocked_me"));
            yield break;
        }
        // The row's copy may be older than the profile's friend list, so the list's record is
        // preferred for the online and room state; the copy serves only when the id is not found
        // there.
        var current = SocialDb.Find(app.DB().friendList, id) ?? json;
        var invitations = app.Get<RoomInvitations>();
        var relay = app.Platform.Relay;
        // The first condition that fails decides the toast, and nothing is sent. The friend must
        // be online and not playing, this player must be connected and in a room, and no other
        // invitation may be pending. A friend whose roomState is "joinedRoom" can still be
        // invited.
        if (!current.ReadBool("isOnline")) UI.OpenToast(UI.TransText("k_friend_roomstate_00"));
        else if (current.ReadString("roomState") == "playing") UI.OpenToast(UI.TransText("k_friend_roomstate_01"));
        else if (relay is not { IsConnected: true }) UI.OpenToast(UI.TransText("k_friend_roomstate_02"));
        else if (!relay.InRoom || relay.CurrentRoom is null) UI.OpenToast(UI.TransText("k_friend_roomstate_03"));
        else if (invitations is null || invitations.isInvite) UI.OpenToast(UI.TransText("k_friend_roomstate_04"));
        else
        {
            var db = app.DB();
            // The event names the sender, not the friend: id and nick are this player's, while
            // roomName and cloudRegion tell where the room is. The action is the one
            // DataEventManager matches on the receiving side.
            invitations.SendInviteRoom(id, new JsonObject
            {
                ["action"] = DataEventManager.InviteRoomAction,
                ["id"] = db.id ?? "",
                ["nick"] = db.res_nick ?? "",
                ["roomName"] = relay.CurrentRoom.Name,
                ["cloudRegion"] = relay.Region ?? "",
                ["timestamp"] = UI.GetTime(),
            });
            UI.OpenToast(UI.TransText("k_friend_roomstate_05"));
        }
    }

    /// <summary>Opens the direct chat with the friend unless the friend blocked this player.</summary>
    public void ChatFriend() => app.Host.Start(CO_ChatFriend(), View.Root);

    private IEnumerator CO_ChatFriend()
    {
        var services = app.Get<ServiceManager>();
        if (services is null) yield break;
        // The block is asked for at every click instead of being read from the row, whose isBlock
        // holds the opposite direction: this player blocking the friend.
        var blocked = services.CheckBlock(id);
        yield return blocked;
        if (blocked.Result)
        {
            UI.OpenToast(UI.TransText("k_blocked_me"));
            yield break;
        }
        app.Get<FriendChatManager>()?.OpenFriendChat(id, nick);
    }

    public void AddFriend()
    {
        // The choice is given only the id and the nick, so the full record is left in the manager
        // before the choice opens. It is a copy, which a Refresh of this row does not alter.
        manager.json_friend = (JsonObject)json.DeepClone();
        manager.OpenChoice("AddFriend", id, nick);
    }

    public void Remove() => manager.OpenChoice("Remove", id, nick);

    /// <summary>Friends tab: flips this player's block flag (no confirmation). Requests tab: asks to block.</summary>
    public void BanFriend()
    {
        if (tab != FriendManager.FriendTab)
        {
            manager.OpenChoice("Ban", id, nick);
            return;
        }
        // The row changes at once, without waiting for FriendList. From isBlock false, one click
        // sets it to true, hides invite and chat, and changes the label to k_unblock_label; a
        // second click reverses all of it.
        isBlock = !isBlock;
        json["block"] = isBlock;
        obj_jonFriend.SetActive(!isBlock);
        obj_chatFriend.SetActive(!isBlock);
        TextKey.Show(text_block, app.Host.Localization, isBlock ? "k_unblock_label" : "k_block_label");
        app.Get<FriendList>()?.SetBlock(isBlock, id);
    }
}
