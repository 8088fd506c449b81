/*
 * Fills a FriendChatBubbleView from one message record. ShowMessage compares the sender's id with
 * the player's own to choose side and colour, then shows either the text bubble or the emoji
 * picture, and the time in both cases.
 */
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Json;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Social;

/// <summary>One message bubble: the own ones on the right in yellow, the partner's on the left in white; emoji types show the picture.</summary>
public sealed class FriendChat
{
    public static readonly Color color_yellow = Color.FromBytes(255, 232, 120);
    public static readonly Color color_white = Color.FromBytes(255, 255, 255);

    public FriendChat(FriendChatBubbleView view) => View = view;

    public FriendChatBubbleView View { get; }
    public Text text_message => View.text_message;
    public Text text_date => View.text_date;
    public Image img_bubble => View.img_bubble;
    public Image img_arrow => View.img_arrow;
    public Image img_emoji => View.img_emoji;
    public Node bubble => View.bubble;
    public Node emoji => View.emoji;

    public void ShowMessage(JsonObject message, string myId, ImageDB images, Localization loc)
    {
        // Both branches set the same properties, so a view that showed the partner's message
        // before can be filled with an own one. A property added to one branch needs its
        // counterpart in the other.
        var own = message.ReadString("id") == myId;
        // The casts rely on the layout groups that FriendChatBubbleView installs, vertical on the
        // root and horizontal on the bubble; another kind there makes them throw.
        var outer = (VerticalLayoutGroup)View.Root.Layout!;
        var inner = (HorizontalLayoutGroup)bubble.Layout!;
        if (own)
        {
            outer.ChildAlignment = Alignment.UpperRight;
            outer.Padding = new Thickness(0, 0, 0, 0);
            inner.ChildAlignment = Alignment.UpperRight;
            // The view adds the arrow before the bubble image, so reversing the order puts the
            // arrow on the right-hand side for own messages.
            inner.ReverseArrangement = true;
            img_bubble.Color = img_arrow.Color = color_yellow;
            text_date.Alignment = Alignment.MiddleRight;
        }
        else
        {
            outer.ChildAlignment = Alignment.UpperLeft;
            outer.Padding = new Thickness(45, 30, 0, 0);
            inner.ChildAlignment = Alignment.UpperLeft;
            inner.ReverseArrangement = false;
            img_bubble.Color = img_arrow.Color = color_white;
            text_date.Alignment = Alignment.MiddleLeft;
        }
        // Any type other than "message" is treated as an emoji, and its "value" is then read as a
        // number for the picture instead of as text.
        var isText = message.ReadString("type") == "message";
        bubble.SetActive(isText);
        emoji.SetActive(!isText);
        if (isText) text_message.Content = message.ReadString("value");
        else img_emoji.PictureKey = images.EmojiPicture(message.ReadInt("value"));
        UIManager.ShowDate(text_date, message.ReadLong("timeStamp"), loc);
    }
}
