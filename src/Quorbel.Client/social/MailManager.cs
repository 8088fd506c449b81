/*
 * Keeps the profile's mailList in step with the player's mailbox in the database and shows it as
 * rows and single mails. InitMailList attaches a listener and starts one full read; until isLoaded
 * is set, HandleChildAdded ignores events, and afterwards it adds only keys that aren't in the
 * list yet. Each mail's database key is copied into its record as "idx", which ties list entry,
 * row and database path together. Claiming and deleting act on currentIdx, so OpenMail or
 * AskDelete must have set it first.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Economy;
using Quorbel.Client.Shell;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Json;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;
using Quorbel.Platform;
using Quorbel.Platform.Database;
using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Client.Social;

/// <summary>
/// The mailbox under "MailList"/me: loaded once at the lobby start and kept live, shown as a list and
/// one mail at a time; reading marks a mail read, a reward mail is claimed once through the currencies,
/// deleting removes it. Also writes mail into other players' mailboxes.
/// </summary>
public sealed class MailManager
{
    public const string ArrivedText = "메일이 도착했습니다";
    public const string SenderPrefix = "보낸 이 : ";
    public const string NoTitleText = "메일 제목을 입력 해 주세요";
    public const string NoBodyText = "메일 내용을 입력 해 주세요";
    public const string SentText = "메일을 성공적으로 발송하였습니다.";

    private readonly ClientApp app;
    private readonly MailView view;
    private readonly SocialDb db;
    private IDisposable? listener;
    private int rowCount;

    public MailManager(ClientApp app, MailView view, SocialDb db)
    {
        this.app = app;
        this.view = view;
        this.db = db;
        // Ties the listener's life to the view, so no events arrive for destroyed nodes.
        view.Root.Destroyed += _ => listener?.Dispose();
        view.btn_close_list.Clicked += CloseMailList;
        view.btn_close_mail.Clicked += CloseMail;
        view.btn_get_reward.Clicked += GetReward;
        view.btn_delete_yes.Clicked += DeleteMail;
        view.btn_delete_no.Clicked += () => UI.ClosePanel(view.p_delete);
        view.btn_send.Clicked += () => SendMail_Done(recipient_id);
        view.btn_close_writer.Clicked += () => UI.ClosePanel(view.p_writer);
        // reply_id is read at the click, so the writer addresses the sender of the mail opened
        // last.
        view.btn_reply.Clicked += () => OpenMailWriter(reply_id);
    }

    public MailView View => view;

    public IDbReference? reference { get; private set; }
    public bool isLoaded { get; private set; }
    public bool isOpen { get; private set; }
    public List<Mail> mail_objs { get; } = new();
    public string currentIdx { get; private set; } = "";
    public string reward_type { get; private set; } = "";
    public string reward_title { get; private set; } = "";
    public int reward_value { get; private set; }
    public string recipient_id { get; private set; } = "";
    /// <summary>The sender of the open message mail, whom the reply button writes to ("" for none).</summary>
    public string reply_id { get; private set; } = "";
    public long data_ctn { get; private set; }
    public long load_ctn { get; private set; }

    /// <summary>The unread-mail badge of the lobby's mail button.</summary>
    public Node? notify { get; set; }

    private UIManager UI => app.Get<UIManager>()!;

    /// <summary>The rows read notices and dates through these.</summary>
    internal NoticeText Notices => UI.Notices;

    internal Localization Localization => app.Host.Localization;
    private JsonArray MailList => app.DB().mailList;

    public void InitMailList()
    {
        if (reference is not null) return;
        var me = db.MyId;
        // Without a player id or a database node, reference stays null and a later call can try
        // again.
        if (me.Length == 0 || db.At($"{SocialDb.MailList}/{me}") is not { } box) return;
        reference = box;
        listener = box.ListenChildAdded(HandleChildAdded, e => db.Log.LogError("MailList: " + e));
        notify?.SetActive(false);
        // CO_Load appends, so entries left in the list would appear twice.
        MailList.Clear();
        app.Host.Start(CO_Load(), view.Root);
    }

    private IEnumerator CO_Load()
    {
        var read = reference!.GetValue();
        yield return read;
        if (!read.IsSuccess)
        {
            db.Log.LogError("MailList load failed: " + read.Error);
            yield break;
        }
        var mails = read.Result!.Children;
        // Counts all children, while load_ctn counts those that became records: five children, one
        // of them not an object, give 5 and 4.
        data_ctn = mails.Count;
        if (mails.Count == 0)
        {
            isLoaded = true;
            yield break;
        }
        isLoaded = false;
        foreach (var child in mails)
        {
            if (child.Value is not JsonObject mail) continue;
            // The clone leaves the snapshot unchanged when "idx" is added, and a JsonNode that
            // already has a parent can't be added to another array.
            var copy = (JsonObject)mail.DeepClone();
            copy["idx"] = child.Key;
            MailList.Add(copy);
            if (!copy.ReadBool("read")) notify?.SetActive(true);
            load_ctn++;
        }
        // Leaves a second in which the listener's reports of mails already read are ignored; the
        // key check in HandleChildAdded catches later ones.
        yield return Wait.Seconds(1);
        isLoaded = true;
    }

    public void HandleChildAdded(DbSnapshot child)
    {
        if (!isLoaded || child.Value is not JsonObject mail || child.Key is not { } key) return;
        if (SocialDb.Find(MailList, key, "idx") is not null) return;
        var copy = (JsonObject)mail.DeepClone();
        copy["idx"] = key;
        MailList.Add(copy);
        notify?.SetActive(true);
        // CreateMailObject gets the stored copy, not the snapshot's value, because rows need
        // "idx".
        if (isOpen) CreateMailObject(copy);
        else UI.OpenToast(UI.TransText("k_mail_arrived"));
    }

    public void OpenMailBox() => app.Host.Start(CO_OpenMailBox(), view.Root);

    public IEnumerator CO_OpenMailBox()
    {
        isOpen = true;
        UI.OpenMiniLoading();
        UI.OpenPanel(view.p_mail_list);
        notify?.SetActive(false);
        // Rows are rebuilt from MailList at each opening; without this, a second opening would
        // show them twice.
        DestroyRows();
        yield return Wait.EndOfFrame;
        foreach (var mail in MailList.OfType<JsonObject>().ToArray()) CreateMailObject(mail);
        view.text_no_data.SetActive(mail_objs.Count == 0);
        UI.CloseMiniLoading();
    }

    public Mail CreateMailObject(JsonObject mail)
    {
        var row = new Mail(this, new MailRowView(view.content, "mail_" + rowCount++));
        // Each unread mail goes above the earlier rows: A read, B and C unread ends as C, B, A.
        if (!mail.ReadBool("read")) row.View.Root.SetAsFirstSibling();
        row.SetMail(mail);
        mail_objs.Add(row);
        view.text_no_data.SetActive(false);
        view.content.RebuildLayout();
        return row;
    }

    public void CloseMailList()
    {
        isOpen = false;
        DestroyRows();
        UI.ClosePanel(view.p_mail_list);
    }

    public void OpenMail(JsonObject mail) => app.Host.Start(CO_OpenMail(mail), view.Root);

    private IEnumerator CO_OpenMail(JsonObject mail)
    {
        notify?.SetActive(false);
        var key = mail.ReadString("idx");
        if (!mail.ReadBool("read"))
        {
            // The list entry is looked up by key and marked as well, in case the record passed in
            // is a different object.
            if (SocialDb.Find(MailList, key, "idx") is { } entry) entry["read"] = true;
            mail["read"] = true;
            // The mail panel is filled and opened once this write has ended; a mail already read
            // skips the wait.
            yield return db.Set($"{SocialDb.MailList}/{db.MyId}/{key}/read", true);
        }
        currentIdx = key;
        view.text_sender.Content = UI.TransText("k_mail_sender") + mail.ReadString("sender_nick");
        view.text_title.Content = UI.Notices.Shown(mail.ReadString("title"));
        UIManager.ShowDate(view.text_date, mail.ReadLong("timeStamp"), app.Host.Localization);
        var isReward = mail.ReadString("mail_type") == "reward";
        view.obj_reward.SetActive(isReward);
        view.obj_message.SetActive(!isReward);
        if (isReward)
        {
            view.text_reward_body.Content = mail.ReadString("body");
            // Kept in the manager because GetReward passes these three values on to the
            // currencies; CloseMail resets them.
            reward_type = mail.ReadString("reward_type");
            reward_value = mail.ReadInt("reward_value");
            reward_title = mail.ReadString("reward_title");
            view.goods.ShowReward(reward_type, reward_value, reward_title, app.Host.Localization);
            view.btn_get_reward.Interactable = !mail.ReadBool("reward_done");
        }
        else
        {
            view.text_message.Content = UI.Notices.Shown(mail.ReadString("body"));
        }
        var sender = mail.ReadString("sender_id");
        // A reply needs a message mail with a sender other than the player; in every other case
        // reply_id is empty and the button is hidden.
        reply_id = !isReward && sender.Length > 0 && sender != db.MyId ? sender : "";
        view.btn_reply.SetActive(reply_id.Length > 0);
        UI.OpenPanel(view.p_mail);
    }

    /// <summary>Claims the open reward mail once: marked done, then the currencies grant it.</summary>
    public void GetReward()
    {
        if (!view.btn_get_reward.Interactable) return;
        // Disabled before anything else, so a second click returns at the check above.
        view.btn_get_reward.Interactable = false;
        // The record is checked as well as the button, because the button shows only what was
        // known when the mail was opened.
        if (SocialDb.Find(MailList, currentIdx, "idx") is not { } entry || entry.ReadBool("reward_done")) return;
        // Set before the reward is granted, so a repeated claim finds the mail already done.
        entry["reward_done"] = true;
        db.Set($"{SocialDb.MailList}/{db.MyId}/{currentIdx}/reward_done", true);
        if (app.Get<GoodsManager>() is not { } goods)
        {
            db.Log.LogError("GetReward: no currency manager for the mail reward");
            return;
        }
        goods.reward_type = reward_type;
        goods.reward_value = reward_value;
        goods.reward_title = reward_title;
        goods.GetReward();
    }

    /// <summary>Asks to delete a mail (a row's delete button).</summary>
    public void AskDelete(string key)
    {
        // Shares currentIdx with the open mail, so after this call it names the mail to be
        // deleted.
        currentIdx = key;
        UI.OpenPanel(view.p_delete);
    }

    public void DeleteMail()
    {
        UI.ClosePanel(view.p_delete);
        // The callback runs later, when currentIdx may already name another mail, so the key is
        // kept here.
        var key = currentIdx;
        var op = db.Remove($"{SocialDb.MailList}/{db.MyId}/{key}");
        op.OnCompleted(o =>
        {
            // After a failed removal the entry and its row stay, matching what the database still
            // holds.
            if (!o.IsSuccess) return;
            for (var i = 0; i < MailList.Count; i++)
            {
                if (MailList[i] is JsonObject m && m.ReadString("idx") == key)
                {
                    MailList.RemoveAt(i);
                    // Keys are unique in the list, so the search stops at the first match.
                    break;
                }
            }
            // Copied first, because the loop removes from mail_objs.
            foreach (var row in mail_objs.Where(r => r.idx == key).ToArray())
            {
                row.View.Root.Destroy();
                mail_objs.Remove(row);
            }
            if (isOpen) view.text_no_data.SetActive(mail_objs.Count == 0);
            view.content.RebuildLayout();
        });
    }

    public void CloseMail()
    {
        reward_type = "";
        reward_title = "";
        reward_value = 0;
        UI.ClosePanel(view.p_mail);
    }

    /// <summary>Writes a mail into a player's mailbox, then asks the backend to push its title and body.</summary>
    public PlatformOperation SendMail(string recipientId, string mailType, string title, string body, string rewardType, string rewardTitle, int rewardValue)
    {
        var profile = app.DB();
        // Create takes the reward value before the reward title, the reverse of this method's
        // parameters. A missing id or nickname is written as empty text.
        var mail = MailRecord.Create(recipientId, profile.id ?? "", profile.res_nick ?? "", mailType, title, body, rewardType, rewardValue, rewardTitle, UI.GetTime());
        var op = db.Append($"{SocialDb.MailList}/{recipientId}", mail);
        op.OnCompleted(o =>
        {
            // The push follows the stored mail, so a failed write announces nothing.
            if (o.IsSuccess) UI.SendPush(recipientId, title, body);
        });
        return op;
    }

    public void OpenMailWriter(string recipientId)
    {
        // Remembered for the send button, whose handler reads it at the click; null becomes empty
        // text.
        recipient_id = recipientId ?? "";
        view.if_title.Text = "";
        view.if_body.Text = "";
        UI.OpenPanel(view.p_writer);
    }

    /// <summary>The writer's send button: a personal message mail.</summary>
    public void SendMail_Done(string recipientId)
    {
        var title = view.if_title.Text;
        var body = view.if_body.Text;
        // The title is checked first, so when both fields are blank only its toast appears. Either
        // way the writer stays open with its text.
        if (string.IsNullOrWhiteSpace(title))
        {
            UI.OpenToast(UI.TransText("k_mail_no_title"));
            return;
        }
        if (string.IsNullOrWhiteSpace(body))
        {
            UI.OpenToast(UI.TransText("k_mail_no_body"));
            return;
        }
        // A message has no reward, so those fields get "none", "none" and 0; CO_OpenMail treats a
        // mail_type other than "reward" as a message.
        SendMail(recipientId, "message", title, body, "none", "none", 0);
        UI.OpenToast(UI.TransText("k_mail_sent"));
        UI.ClosePanel(view.p_writer);
    }

    private void DestroyRows()
    {
        // Destroys the nodes only; the mails stay in MailList for the next opening.
        foreach (var row in mail_objs) row.View.Root.Destroy();
        mail_objs.Clear();
    }
}
