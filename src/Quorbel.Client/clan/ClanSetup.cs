/*
 * Runs the settings panel for the clan held in ClanInfo. OpenSetup copies the texts shown in the
 * clan view into the input fields, SetClanOPEN flips clan_open in the shared record, and
 * SaveClanSetup checks the fields and starts the sequence that posts them all. The texts live in
 * the input fields until then, while the open flag lives in the record, so the two behave
 * differently when the panel is closed without saving.
 */
using System.Collections;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;
using Quorbel.Engine.Sequences;

namespace Quorbel.Client.Clan;

/// <summary>The master's settings panel: description, notice, join-up notice and whether the clan takes requests.</summary>
public sealed class ClanSetup
{
    public const string SavePath = "/Quorbel_24/CLAN/SaveClanSetup.php";

    private readonly ClientApp app;
    private readonly UIManager ui;
    private readonly ClanInfo info;

    public ClanSetup(ClientApp app, ClanInfo info, UIManager ui)
    {
        this.app = app;
        this.ui = ui;
        this.info = info;
        var v = info.View;
        v.btn_setup.Clicked += OpenSetup;
        v.btn_clan_open.Clicked += SetClanOPEN;
        v.btn_save_setup.Clicked += SaveClanSetup;
        v.btn_close_setup.Clicked += () => ui.ClosePanel(v.p_clan_setup);
    }

    /// <summary>
    /// The handle of the latest save started; it is kept after the sequence has ended.
    /// </summary>
    public SequenceHandle? Running { get; private set; }

    /// <summary>
    /// Only the value 1 means open; 0 or any other number counts as closed.
    /// </summary>
    private bool IsOpenFlag => info.record.ReadInt("clan_open") == 1;

    public void OpenSetup()
    {
        var v = info.View;
        // Refilling from the clan view drops text typed earlier but not saved. The open flag isn't
        // refilled: ShowToggle draws whatever the record holds, including a flip that was never
        // saved.
        v.if_setup_description.Text = v.text_description.Content;
        v.if_setup_notice.Text = v.text_notice.Content;
        v.if_setup_joinup_notice.Text = v.text_joinup_notice.Content;
        ShowToggle();
        ui.OpenPanel(v.p_clan_setup);
    }

    /// <summary>Flips the open flag of the viewed clan at once; it is stored only when saved.</summary>
    public void SetClanOPEN()
    {
        if (info.record is not { } r) return;
        // The value 1 becomes 0 and anything else becomes 1, so after a flip the record holds one
        // of these two.
        r["clan_open"] = IsOpenFlag ? 0 : 1;
        ShowToggle();
    }

    private void ShowToggle()
    {
        var v = info.View;
        ui.ChangeToggle(v.text_open, v.img_open_on, v.img_open_handle, IsOpenFlag);
    }

    public void SaveClanSetup()
    {
        var v = info.View;
        // Blank or whitespace-only fields stop the save, and the toast names the first one found:
        // with notice and join-up notice both empty, only k_clan_enter_notice appears.
        var refusal =
            string.IsNullOrWhiteSpace(v.if_setup_description.Text) ? "k_clan_enter_description"
            : string.IsNullOrWhiteSpace(v.if_setup_notice.Text) ? "k_clan_enter_notice"
            : string.IsNullOrWhiteSpace(v.if_setup_joinup_notice.Text) ? "k_clan_enter_joinup"
            : null;
        if (refusal is not null)
        {
            ui.OpenToast(ui.TransText(refusal));
            return;
        }
        Running = app.Host.Start(CO_SaveClanSetup(), v.Root);
    }

    private IEnumerator CO_SaveClanSetup()
    {
        var v = info.View;
        ui.OpenMiniLoading();
        // The fields are read when the sequence runs. Each text is trimmed first and then has its
        // line breaks turned into the two characters backslash and n, so outer blank lines are
        // dropped rather than stored as marks.
        var call = app.Backend.Post(SavePath, new BackendForm
        {
            { "clan_id", info.clan_id },
            { "isOpen", IsOpenFlag ? 1 : 0 },
            { "clan_notice", ClanText.Stored(v.if_setup_notice.Text.Trim()) },
            { "clan_joinup_notice", ClanText.Stored(v.if_setup_joinup_notice.Text.Trim()) },
            { "clan_description", ClanText.Stored(v.if_setup_description.Text.Trim()) },
        });
        yield return call;
        ui.CloseMiniLoading();
        if (!call.IsSuccess)
        {
            app.Host.Log.LogError("SaveClanSetup failed: " + call.Error);
            // Status 400 gets a toast of its own about the text; other failed calls are only
            // logged. The panel stays open either way, so the typed text is still there.
            if (call.StatusCode == 400) ui.OpenToast(ui.TransText("k_clan_text_refused"));
            yield break;
        }
        // The reply must be exactly "success"; any other text from a completed call shows the
        // failure toast and leaves the panel open.
        if (call.Text == "success")
        {
            ui.OpenToast(ui.TransText("k_success_change"));
            ui.ClosePanel(v.p_clan_setup);
            info.ShowTab(0);
        }
        else
        {
            ui.OpenToast(ui.TransText("k_change_failed"));
        }
    }
}
