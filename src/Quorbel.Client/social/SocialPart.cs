using Quorbel.Client.Account;
using Quorbel.Client.Economy;
using Quorbel.Client.Lobby;
using Quorbel.Client.Match;
using Quorbel.Client.Rooms;
using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Social;

/// <summary>
/// The social layer's share of "inGame": friends, requests and the block list, direct chat, the chat
/// panel with its global, clan and room channels, the mailbox, data events and room invitations; their
/// lobby entries, and their start with the lobby (global chat, direct-chat list, clan chat, friends,
/// requests, block list, mail, data events, in that order).
/// </summary>
public sealed class SocialPart : IScreenPart
{
    public void Build(ClientApp app, Node root)
    {
        var loc = app.Host.Localization;
        var managers = app.Host.Managers;
        var db = new SocialDb(app);
        var owner = root.Add(new Node("social_managers"));

        var chatView = new ChatView(root, loc);
        var chat = new ChatManager(app, chatView, db);
        managers.Register(chat, chatView.Root);
        managers.Register(chat.Global);
        managers.Register(chat.Clan);
        managers.Register(chat.Room);
        managers.Register<Rooms.IRoomChat>(chat, chatView.Root);
        managers.Register<Clan.IClanChat>(chat.Clan, chatView.Root);

        var friendView = new FriendView(root, loc);
        var friends = new FriendManager(app, friendView);
        var friendList = new FriendList(app, db, owner) { Manager = friends, notify = friendView.tab_notify[0] };
        var requests = new RequestList(app, db, owner) { Manager = friends, notify = friendView.tab_notify[1] };
        var bans = new BanList(app, db, owner) { Manager = friends, notify = friendView.tab_notify[2] };
        managers.Register(friends, friendView.Root);
        managers.Register(friendList);
        managers.Register(requests);
        managers.Register(bans);
        managers.Register<IFriendRequester>(requests, owner);

        // The chat window opens from a friend row, so it is drawn above the friends panel.
        var friendChatView = new FriendChatView(root, loc);
        managers.Register(new FriendChatListManager(app, friendChatView, db), friendChatView.Root);
        managers.Register(new FriendChatManager(app, friendChatView, db));
        // The friends' confirmation also asks before a chat is deleted from the chat list, so it lies above both.
        friendView.p_choice.SetParent(root.Add(new Node("choice_root")).Place(0, 0, 1080, 1920));

        var mailView = new MailView(root, loc, app.ImageDb());
        managers.Register(new MailManager(app, mailView, db), mailView.Root);

        var inviteView = new InviteView(root, loc);
        managers.Register(new RoomInvitations(app, inviteView));
        managers.Register(new DataEventManager(app, db, owner), owner);

        var emoji = new EmojiManager(app);
        managers.Register(emoji);
        if (app.Get<LanguageManager>() is { } language) language.LocaleChanged += _ => emoji.RefreshTexts();
    }

    /// <summary>The lobby entries and the start of every listener with the lobby.</summary>
    public void Built(ClientApp app, Node root)
    {
        ConnectRooms(app, root);
        ConnectMatch(app);
        ConnectMatchEmoji(app, root);
        var managers = app.Host.Managers;
        if (managers.Has<ShopManager>() && app.Get<ShopManager>() is { } shop)
        {
            var mailbox = app.Get<MailManager>()!;
            shop.SendMail = (to, type, title, body, rewardType, rewardTitle, rewardValue) =>
                mailbox.SendMail(to, type, title, body, rewardType, rewardTitle, rewardValue);
        }
        if (managers.Has<ShowInfo>()) app.Get<ShowInfo>()!.CloseForGift.Add(() => { var f = app.Get<FriendManager>()!; if (f.isOpen) f.CloseList(); });

        if (!app.Host.Managers.Has<LobbyManager>() || app.Get<LobbyManager>() is not { } lobby) return;
        var view = lobby.View;
        var friends = app.Get<FriendManager>()!;
        var chatList = app.Get<FriendChatListManager>()!;
        var mail = app.Get<MailManager>()!;
        var chat = app.Get<ChatManager>()!;

        var btnFriend = view.AddSideButton("btn_friend", "icon/friends", 10);
        friends.notify = SocialKit.Badge(btnFriend, "notify_friend", 48, 48);
        btnFriend.Clicked += () => friends.OpenList(0);

        var btnMail = view.AddSideButton("btn_mail", "icon/mail", 20);
        mail.notify = SocialKit.Badge(btnMail, "notify_mail", 48, 48);
        btnMail.Clicked += mail.OpenMailBox;

        var btnChatList = view.AddSideButton("btn_chat_list", "icon/chat", 30);
        chatList.notify = SocialKit.Badge(btnChatList, "notify_chat_list", 48, 48);
        btnChatList.Clicked += chatList.OpenChatList;

        var btnChat = view.AddMenuButton("btn_chat", "icon/chat", "k_chat", 60);
        btnChat.Clicked += () =>
        {
            if (chat.isOpen) chat.HideChatPanel();
            else
            {
                chat.ShowChatPanel();
                chat.MaxView();
            }
        };

        var hooks = lobby.Hooks.Social;
        hooks.Add(chat.Global.InitGlobalChat);
        hooks.Add(chatList.ChatInit);
        hooks.Add(chat.Clan.InitClanChat);
        hooks.Add(app.Get<FriendList>()!.InitFriendList);
        hooks.Add(app.Get<RequestList>()!.InitRequestList);
        hooks.Add(app.Get<BanList>()!.InitBanList);
        hooks.Add(mail.InitMailList);
        hooks.Add(app.Get<DataEventManager>()!.InitDataEvent);
    }

    /// <summary>
    /// An accepted invitation goes to the friend's room; a custom room opens and closes the room chat; its emoji
    /// go through the chat's emoji. In the waiting room the chat waits behind the room bar's chat button, since
    /// the open panel lies over the ready and start buttons.
    /// </summary>
    private static void ConnectRooms(ClientApp app, Node root)
    {
        var managers = app.Host.Managers;
        if (managers.Has<ChangeServer>()) app.Get<RoomInvitations>()!.JoinRequested += app.Get<ChangeServer>()!.InviteConnect;
        if (!managers.Has<RoomManager>()) return;
        var room = app.Get<RoomManager>()!;
        var chat = app.Get<ChatManager>()!;
        room.CustomRoomEntered += () =>
        {
            chat.EnterRoomChat();
            chat.HideChatPanel();
        };
        room.CustomRoomLeft += chat.LeaveRoomChat;
        room.SendRoomEmoji = app.Get<EmojiManager>()!.Room_ShowEmoji;
        if (root.FindDeep("room_bottom_bar") is not { } bar) return;
        NodeKit.IconButton(bar, "btn_room_chat", "icon/chat", 210, 0, 130).Clicked += () =>
        {
            if (chat.isOpen) chat.HideChatPanel();
            else
            {
                chat.ShowChatPanel();
                chat.MaxView();
            }
        };
        // The lobby's friends button is hidden with the lobby; friends are invited from the room.
        var friends = app.Get<FriendManager>()!;
        NodeKit.IconButton(bar, "btn_room_friend", "icon/friends", 370, 0, 130).Clicked += () => friends.OpenList(0);
    }

    /// <summary>
    /// The match's emoji button is up while a match is played; it opens the strip of emoji, and a pick goes to
    /// every seat of this player through the emoji signal.
    /// </summary>
    private static void ConnectMatchEmoji(ClientApp app, Node root)
    {
        var managers = app.Host.Managers;
        if (!managers.Has<GameManager>() || root.FindDeep("btn_match_emoji") is not Button button || root.FindDeep("p_match_emoji") is not { } strip) return;
        var gm = app.Get<GameManager>()!;
        var emoji = app.Get<EmojiManager>()!;
        button.Clicked += () =>
        {
            app.Sound.Click();
            strip.Active = !strip.Active;
        };
        for (var i = 0; i < MatchView.EmojiCount; i++)
        {
            var n = i;
            if (strip.Find($"btn_match_emoji_{i}") is Button pick) pick.Clicked += () =>
            {
                strip.Active = false;
                if (gm.gameState == GameState.play) emoji.ShowEmoji(n);
            };
        }
        var owner = root.FindDeep("social_managers")!;
        gm.PresenceChanged += state =>
        {
            if (state == "playing") app.Host.Start(CO_MatchEmoji(gm, button, strip), owner);
        };
    }

    /// <summary>Shows the emoji button from the match's start until its play ends or the match screen goes.</summary>
    private static System.Collections.IEnumerator CO_MatchEmoji(GameManager gm, Node button, Node strip)
    {
        strip.Active = false;
        yield return Quorbel.Engine.Sequences.Wait.Until(() => gm.gameState == GameState.play || !gm.p_game.ActiveInHierarchy);
        button.Active = gm.p_game.ActiveInHierarchy;
        yield return Quorbel.Engine.Sequences.Wait.Until(() => gm.gameState != GameState.play || !gm.p_game.ActiveInHierarchy);
        button.Active = false;
        strip.Active = false;
    }

    /// <summary>
    /// The chat goes away while a match is played; back in the lobby it comes back when it was open before
    /// the match, back in the waiting room it stays behind the room bar's chat button.
    /// </summary>
    private static void ConnectMatch(ClientApp app)
    {
        var managers = app.Host.Managers;
        var chat = app.Get<ChatManager>()!;
        var openBefore = false;
        if (managers.Has<GameManager>()) app.Get<GameManager>()!.PresenceChanged += state =>
        {
            if (state != "playing") return;
            openBefore = chat.isOpen;
            chat.HideChatPanel();
        };
        if (managers.Has<GameOverManager>()) app.Get<GameOverManager>()!.PresenceChanged += state =>
        {
            if (state == "joinedRoom") chat.HideChatPanel();
            else if (state == "disconnected" && openBefore) chat.ShowChatPanel();
        };
    }
}
