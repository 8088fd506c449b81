using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Client.Social;
using Quorbel.Platform.Database;
using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Client.Clan;

/// <summary>
/// The notice that follows every clan change: a message mail into the player's mailbox and a data event
/// into the player's event slot. The mailbox and the data events write them when they are built (the same
/// records); otherwise they are written straight into the realtime database. Writes are not awaited for
/// the player's sake; failures are only logged.
/// </summary>
public sealed class ClanNotices(ClientApp app, UIManager ui, DBManager db)
{
    public const string MailList = "MailList";
    public const string DataEvent = "DataEvent";
    public const string ClanMessages = "ClanMessages";

    private IDbReference? Root => app.Platform.Database?.Root;

    /// <summary>Sends both the mail and the data event to one player.</summary>
    public void Send(string recipient, string title, string body, JsonObject dataEvent)
    {
        SendMail(recipient, title, body);
        SendEvent(recipient, dataEvent);
    }

    /// <summary>A "message" mail without reward; once stored, the player also gets a push message.</summary>
    public void SendMail(string recipient, string title, string body)
    {
        if (app.Host.Managers.Has<MailManager>() && app.Get<MailManager>() is { } mailbox)
        {
            mailbox.SendMail(recipient, "message", title, body, "none", "none", 0);
            return;
        }
        if (Node($"{MailList}/{recipient}") is not { } box) return;
        var mail = MailRecord.CreateMessage(recipient, db.id, db.res_nick, title, body, ui.GetTime());
        box.Push().SetRawJsonValue(mail.ToJsonString()).OnCompleted(op =>
        {
            if (op.IsSuccess) ui.SendPush(recipient, title, body);
            else app.Host.Log.LogError($"clan mail to {recipient} failed: {op.Error}");
        });
    }

    /// <summary>Overwrites the player's event slot with the event.</summary>
    public void SendEvent(string recipient, JsonObject dataEvent)
    {
        if (app.Host.Managers.Has<DataEventManager>() && app.Get<DataEventManager>() is { } events)
        {
            events.SendEvnet(recipient, dataEvent);
            return;
        }
        if (Node($"{DataEvent}/{recipient}") is not { } slot) return;
        slot.SetRawJsonValue(dataEvent.ToJsonString()).OnCompleted(op =>
        {
            if (!op.IsSuccess) app.Host.Log.LogError($"clan event to {recipient} failed: {op.Error}");
        });
    }

    /// <summary>Removes a clan's whole chat (the master, right after deleting the clan).</summary>
    public void RemoveClanMessages(string clanId)
    {
        Node($"{ClanMessages}/{clanId}")?.RemoveValue().OnCompleted(op =>
        {
            if (!op.IsSuccess) app.Host.Log.LogError($"clan chat removal failed: {op.Error}");
        });
    }

    private IDbReference? Node(string path)
    {
        if (Root is not { } root)
        {
            app.Host.Log.LogError("no realtime database: clan notice to " + path + " not sent");
            return null;
        }
        try
        {
            return root.Child(path);
        }
        catch (ArgumentException e)
        {
            app.Host.Log.LogError($"bad database path {path}: {e.Message}");
            return null;
        }
    }
}
