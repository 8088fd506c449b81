/*
 * Shows one chat list entry as a row and passes its clicks on. FriendChatListManager creates the
 * row and calls ShowChatList, again whenever the entry is to be redrawn; opening goes to
 * FriendChatManager and deleting to FriendManager's choice.
 */
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Social;

/// <summary>One row of the chat list: the partner, the last message with its time and the unread dot.</summary>
public sealed class FriendChatList
{
    private readonly ClientApp app;

    public FriendChatList(ClientApp app, FriendChatListRowView view)
    {
        this.app = app;
        View = view;
        view.Root.Clicked += OpenChat;
        view.btn_delete.Clicked += Delete;
    }

    public FriendChatListRowView View { get; }
    public JsonObject json { get; private set; } = new();
    public string id { get; private set; } = "";
    public string nick { get; private set; } = "";
    public int level { get; private set; }
    public string roomId { get; private set; } = "";
    public JsonArray messages { get; private set; } = new();
    public Image chatlist_notify => View.chatlist_notify;
    public Text text_nick => View.text_nick;
    public Text text_message => View.text_message;
    public Text text_date => View.text_date;
    public Node skin => View.skin;

    public void ShowChatList(JsonObject entry)
    {
        // The entry is kept as it is, not copied, so json and messages are the same objects the
        // manager holds in its chat list, and messages added there are seen here.
        json = entry;
        id = entry.ReadString("UserId");
        roomId = entry.ReadString("RoomId");
        var user = entry["Users"] as JsonObject;
        nick = user.ReadString("nick");
        level = user.ReadInt("level");
        UIManager.SetMyNickName(text_nick, level, nick);
        SocialKit.DressSkin(skin, app.ImageDb(), user?["skin"]);
        messages = entry["Messages"] as JsonArray ?? new JsonArray();
        // Only the last element is previewed: text as it stands, any other type as a smiley. With
        // no messages, the text and the date are left untouched.
        if (messages.Count > 0 && messages[^1] is JsonObject last)
        {
            text_message.Content = last.ReadString("type") == "message" ? last.ReadString("value") : "☺";
            UIManager.ShowDate(text_date, last.ReadLong("timeStamp"), app.Host.Localization);
        }
        chatlist_notify.SetActive(!entry.ReadBool("Read"));
    }

    public void OpenChat()
    {
        // Hides the dot directly without changing the entry's "Read"; ShowChatList sets the dot
        // from that value again.
        chatlist_notify.SetActive(false);
        app.Get<FriendChatManager>()?.OpenFriendChat(id, nick);
    }

    /// <summary>
    /// Nothing is removed here; the row goes when the manager destroys it.
    /// </summary>
    public void Delete() => app.Get<FriendManager>()?.OpenChoice("DeleteChat", id, nick);
}
