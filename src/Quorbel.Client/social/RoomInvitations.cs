using System.Collections;
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;
using Quorbel.Engine.Tweens;

namespace Quorbel.Client.Social;

/// <summary>
/// Room invitations between friends, carried by data events: sending one (then 10 s before the next),
/// showing a received one on the banner, accepting it (the rooms feature joins the room through
/// <see cref="JoinRequested"/>) or declining it (the inviter is told).
/// </summary>
public sealed class RoomInvitations
{
    public const double InviteCooldown = 10;

    private readonly ClientApp app;
    private readonly InviteView view;

    public RoomInvitations(ClientApp app, InviteView view)
    {
        this.app = app;
        this.view = view;
        view.btn_invite_join.Clicked += InviteJoinRoom;
        view.btn_invite_refus.Clicked += InviteRefus;
    }

    /// <summary>
    /// Accepting an invitation asks the rooms feature to enter the room: the relay region and the room
    /// name (its invitation entry connects, joins from the lobby, or leaves the current room first).
    /// </summary>
    public event Action<string, string>? JoinRequested;

    public string inviteId { get; private set; } = "";
    public string inviteNick { get; private set; } = "";
    public string inviteRoomName { get; private set; } = "";
    public string inviteRegion { get; private set; } = "";

    /// <summary>True for 10 s after this client sent an invitation.</summary>
    public bool isInvite { get; private set; }

    public Image p_inviteMessage => view.p_inviteMessage;
    public Text text_roomName => view.text_roomName;

    private UIManager UI => app.Get<UIManager>()!;

    /// <summary>Shows a received invitation on the banner.</summary>
    public void InviteRoom(JsonObject record)
    {
        app.Sound.Notice();
        inviteId = record.ReadString("id");
        inviteNick = record.ReadString("nick");
        inviteRoomName = record.ReadString("roomName");
        inviteRegion = record.ReadString("cloudRegion");
        text_roomName.Content = "<color=#fff000>[" + inviteNick + "]</color> " + UI.TransText("k_request_join_room");
        p_inviteMessage.SetAsLastSibling();
        p_inviteMessage.SetActive(true);
        app.Host.Tweens.Kill(p_inviteMessage);
        app.Host.Tweens.LocalMoveY(p_inviteMessage, 850, 0.3);
    }

    /// <summary>Accepts the shown invitation.</summary>
    public void InviteJoinRoom()
    {
        app.Sound.Click();
        app.Sound.Back();
        HideBanner(780);
        if (JoinRequested is null) app.Host.Log.LogError("InviteJoinRoom: no rooms feature to join " + inviteRoomName);
        JoinRequested?.Invoke(inviteRegion, inviteRoomName);
    }

    /// <summary>Declines the shown invitation and tells the inviter.</summary>
    public void InviteRefus()
    {
        app.Sound.Back();
        HideBanner(InviteView.RestY);
        var db = app.DB();
        app.Get<DataEventManager>()?.SendEvnet(inviteId, new JsonObject
        {
            ["action"] = DataEventManager.InviteRefusAction,
            ["id"] = db.id ?? "",
            ["nick"] = db.res_nick ?? "",
            ["timestamp"] = UI.GetTime(),
        });
    }

    /// <summary>On the inviter's client: the friend declined.</summary>
    public void InviteRefused(JsonObject record) =>
        UI.OpenToast("<color=#fff000>[" + record.ReadString("nick") + "]</color> " + UI.TransText("k_cancel_join"));

    /// <summary>Sends an invitation to a friend and starts the 10-s wait before the next.</summary>
    public void SendInviteRoom(string friendId, JsonObject invitation)
    {
        app.Host.Start(CO_SendInviteDelay(), view.p_inviteMessage.Parent);
        app.Get<DataEventManager>()?.SendEvnet(friendId, invitation);
    }

    public IEnumerator CO_SendInviteDelay()
    {
        isInvite = true;
        yield return Wait.Seconds(InviteCooldown);
        isInvite = false;
    }

    private void HideBanner(float y)
    {
        app.Host.Tweens.Kill(p_inviteMessage);
        app.Host.Tweens.LocalMoveY(p_inviteMessage, y, 0.3).OnComplete(() =>
        {
            p_inviteMessage.SetActive(false);
            p_inviteMessage.LocalPosition = p_inviteMessage.LocalPosition with { Y = InviteView.RestY };
        });
    }
}
