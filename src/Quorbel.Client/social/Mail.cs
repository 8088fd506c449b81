/*
 * Binds one mail record to its row view and passes taps on to MailManager; SetMail has to run
 * after construction, since idx and json stay empty until then.
 */
using System.Text.Json.Nodes;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;

namespace Quorbel.Client.Social;

/// <summary>One row of the mail list.</summary>
public sealed class Mail
{
    private readonly MailManager manager;

    public Mail(MailManager manager, MailRowView view)
    {
        this.manager = manager;
        View = view;
        view.Root.Clicked += OpenMailBox;
        view.btn_delete.Clicked += DeleteMail;
    }

    public MailRowView View { get; }
    public JsonObject json { get; private set; } = new();
    public string idx { get; private set; } = "";
    public string id { get; private set; } = "";
    public bool isRead { get; private set; }

    public void SetMail(JsonObject mail)
    {
        // Keeps the record itself, not a copy, so the read flag that MailManager sets on it is
        // seen here too.
        json = mail;
        idx = mail.ReadString("idx");
        isRead = mail.ReadBool("read");
        View.img_unread.SetActive(!isRead);
        id = mail.ReadString("sender_id");
        View.text_title.Content = manager.Notices.Shown(mail.ReadString("title"));
        UIManager.ShowDate(View.text_date, mail.ReadLong("timeStamp"), manager.Localization);
    }

    /// <summary>A tap on the row reads the mail.</summary>
    public void OpenMailBox()
    {
        // Changes this row only; OpenMail writes the flag to the record and the database.
        View.img_unread.SetActive(false);
        isRead = true;
        manager.OpenMail(json);
    }

    public void DeleteMail() => manager.AskDelete(idx);
}
