using System.Collections;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;
using Quorbel.Platform;
using Quorbel.Platform.Database;

namespace Quorbel.Client.Lobby;

/// <summary>
/// A friend request written straight into the realtime database, in the friends feature's order of
/// checks: one request per 10 s, not to a friend, not to someone who blocked this player, not twice;
/// then the own user card goes to "RequestList"/target/own id.
/// </summary>
public sealed class CardFriendRequest : IFriendRequester
{
    public const string RequestList = "RequestList";
    public const string BanList = "BanList";
    public const double CooldownSeconds = 10;

    private readonly ClientApp app;
    private readonly Node owner;

    public CardFriendRequest(ClientApp app, Node owner)
    {
        this.app = app;
        this.owner = owner;
    }

    /// <summary>True for 10 s after a request was tried.</summary>
    public bool isRequest { get; private set; }

    public void ReqeustFriend(string userId) => app.Host.Start(CO_Request(userId), owner);

    private IEnumerator CO_Request(string target)
    {
        var ui = app.Get<UIManager>()!;
        if (isRequest)
        {
            ui.OpenToast(ui.TransText("k_wait_request"));
            yield break;
        }
        isRequest = true;
        // Bound to the owner so the cooldown ends with this screen.
        app.Host.Start(CO_Cooldown(), owner);

        var db = app.DB();
        if (db.friendList.Any(f => f.ReadString("id") == target))
        {
            ui.OpenToast(ui.TransText("k_already_friend"));
            yield break;
        }
        var me = db.id ?? "";
        if (app.Platform.Database?.Root is not { } root || me.Length == 0 || app.Get<ServiceManager>() is not { } service)
        {
            app.Host.Log.LogError("friend request: no realtime database");
            yield break;
        }

        var ban = root.Child($"{BanList}/{target}/{me}").GetValue();
        yield return ban;
        if (!ban.IsSuccess) { Failed(ban); yield break; }
        if (ban.Result!.Exists)
        {
            ui.OpenToast(ui.TransText("k_you_block_list"));
            yield break;
        }

        var request = root.Child($"{RequestList}/{target}/{me}");
        var pending = request.GetValue();
        yield return pending;
        if (!pending.IsSuccess) { Failed(pending); yield break; }
        if (pending.Result!.Exists)
        {
            ui.OpenToast(ui.TransText("k_already_request"));
            yield break;
        }

        var write = request.SetRawJsonValue(service.UserCard(me).ToJsonString());
        yield return write;
        if (!write.IsSuccess) { Failed(write); yield break; }
        ui.OpenToast(ui.TransText("k_send_request_done"));
    }

    private IEnumerator CO_Cooldown()
    {
        yield return Wait.Seconds(CooldownSeconds);
        isRequest = false;
    }

    private void Failed(PlatformOperation op) => app.Host.Log.LogError("friend request failed: " + op.Error);
}
