using Quorbel.Client.Shell;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Social;

/// <summary>The invitation banner that slides down from the top: the text and the accept and decline buttons.</summary>
public sealed class InviteView
{
    /// <summary>Where the banner waits, above the top edge.</summary>
    public const float RestY = 1100;

    public InviteView(Node parent, Localization loc)
    {
        p_inviteMessage = parent.Add(new Image("p_inviteMessage", "ui/toast") { SliceBorder = new Thickness(40), RaycastTarget = true }).Place(0, RestY, 1000, 200);
        text_roomName = NodeKit.Plain(p_inviteMessage, "text_roomName", "", -120, 0, 680, 160, 40, Color.White);
        text_roomName.Outline = true;
        btn_invite_join = NodeKit.IconButton(p_inviteMessage, "btn_invite_join", "icon/check", 300, 0, 120);
        btn_invite_refus = NodeKit.IconButton(p_inviteMessage, "btn_invite_refus", "icon/close", 430, 0, 110);
        p_inviteMessage.SetActive(false);
    }

    public Image p_inviteMessage { get; }
    public Text text_roomName { get; }
    public Button btn_invite_join { get; }
    public Button btn_invite_refus { get; }
}
