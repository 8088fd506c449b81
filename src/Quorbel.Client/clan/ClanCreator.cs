/*
 * Turns what the player enters in the creation panel into a new clan on the backend. Picking an
 * icon or a colour updates the stored choice and redraws the preview; the create button runs the
 * local checks and, if they pass, starts a sequence that posts the form. The reply is told apart
 * by its text: only "success" writes the clan into the player's data, closes the panel, starts the
 * chat and opens the clan's info. A failed call or a taken name leaves the panel open with the
 * input intact.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Sequences;

namespace Quorbel.Client.Clan;

/// <summary>Creates a clan: the name, description, icon and colour, the client's checks and the creation call.</summary>
public sealed class ClanCreator
{
    public const string CreatePath = "/Quorbel_24/CLAN/CreateCLAN.php";
    public const int CreateLevel = 10;
    public const string White = "#FFFFFF";

    private readonly ClientApp app;
    private readonly UIManager ui;
    private readonly ClanInfo info;

    public ClanCreator(ClientApp app, ClanCreatorView view, ClanInfo info, UIManager ui)
    {
        this.app = app;
        this.ui = ui;
        this.info = info;
        View = view;
        clan_color = White;
        foreach (var choice in view.Choices) choice.Chosen += ClickClan;
        view.picker.ColorSet += EndPoint;
        view.btn_create.Clicked += CreateCLAN;
        view.btn_close_create.Clicked += () => ui.ClosePanel(view.p_clan_create);
        ShowPreview();
    }

    public ClanCreatorView View { get; }
    public int clan_icon { get; private set; }
    public string clan_color { get; private set; }

    /// <summary>The chat to start once the clan exists (set by the clan part when there is one).</summary>
    public Func<IClanChat?> Chat { get; set; } = () => null;

    /// <summary>
    /// Handle of the last creation started; null until one passes the checks, and a refused attempt
    /// leaves it unchanged.
    /// </summary>
    public SequenceHandle? Running { get; private set; }

    public void OpenCreator()
    {
        // The check marks are set again from the stored index, so reopening the panel shows the
        // earlier choice, or index 0 if none was made.
        foreach (var choice in View.Choices) choice.img_check.SetActive(choice.index == clan_icon);
        ui.OpenPanel(View.p_clan_create);
        // Layouts are arranged only while shown.
        View.icons.RebuildLayout();
        View.picker.Root.RebuildLayout();
    }

    public void ClickClan(Select_Clan choice)
    {
        app.Sound.Click();
        foreach (var c in View.Choices) c.img_check.SetActive(false);
        choice.img_check.SetActive(true);
        clan_icon = choice.index;
        ShowPreview();
    }

    /// <summary>The picker set a colour: it becomes "#" and six hex digits.</summary>
    public void EndPoint(string colour)
    {
        app.Sound.Click();
        var c = UIManager.StringToColor(colour);
        clan_color = "#" + Hex(c.R) + Hex(c.G) + Hex(c.B);
        ShowPreview();
    }

    /// <summary>
    /// Clamps first so the result always fits two digits: 1.0 gives 255 and "FF", 0.5 gives 127.5,
    /// rounded to 128 and "80".
    /// </summary>
    private static string Hex(float channel) => ((int)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f)).ToString("X2");

    private void ShowPreview()
    {
        // Tint changes only the colour, so the mark has to be made visible here.
        View.preview.Root.SetActive(true);
        View.preview.img_clan_icon.PictureKey = app.ImageDb().ClanIconPicture(clan_icon);
        View.preview.Tint(clan_color);
    }

    public void CreateCLAN()
    {
        var db = app.DB();
        var name = View.if_clan_name.Text;
        var description = View.if_clan_description.Text;
        // The first failing check decides the message, so an empty name is reported before a low
        // level. Level 9 is refused, level 10 passes.
        var refusal =
            string.IsNullOrWhiteSpace(name) ? "k_clan_enter_name"
            : string.IsNullOrWhiteSpace(description) ? "k_clan_enter_info"
            : ClanText.HasClan(db.clan_id) ? "k_clan_already_in_clan"
            : db.level < CreateLevel ? "k_clan_create_level"
            : null;
        if (refusal is not null)
        {
            ui.OpenToast(ui.TransText(refusal));
            return;
        }
        Running = app.Host.Start(CO_CreateCLAN(name.Trim(), ClanText.Stored(description.Trim())), View.Root);
    }

    private IEnumerator CO_CreateCLAN(string name, string description)
    {
        var db = app.DB();
        ui.OpenMiniLoading();
        var now = ui.GetTime();
        // The id joins the player's id and the creation time; the same time is stored with the
        // founding member.
        var clanId = db.id + "@create_date:" + now;
        var mark = new JsonObject { ["clan_id"] = clanId, ["clan_name"] = name, ["clan_color"] = clan_color, ["clan_icon"] = clan_icon };
        var members = new JsonArray(new JsonObject { ["id"] = db.id, ["cpoint"] = 0, ["timeStamep"] = now });
        var call = app.Backend.Post(CreatePath, new BackendForm
        {
            { "clan_id", clanId }, { "clan_name", name }, { "clan_mark", mark }, { "clan_master_id", db.id ?? "" },
            { "clan_description", description }, { "clan_members", members },
        });
        yield return call;
        // Closed before the reply is examined, so none of the exits below leaves the loading
        // indicator up.
        ui.CloseMiniLoading();
        if (!call.IsSuccess)
        {
            app.Host.Log.LogError("CreateCLAN failed: " + call.Error);
            // The server refuses a name or text it cannot store; the panel stays open to correct it.
            if (call.StatusCode == 400) ui.OpenToast(ui.TransText("k_clan_text_refused"));
            yield break;
        }
        if (call.Text == "exists")
        {
            ui.OpenToast(ui.TransText("k_clan_name_taken"));
            yield break;
        }
        if (call.Text == "success")
        {
            // The local data is filled in before the chat and the info panel are started.
            db.clan_id = clanId;
            db.clan = mark;
            db.InitPlayerData();
            ui.OpenToast(ui.TransText("k_clan_created"));
            ui.ClosePanel(View.p_clan_create);
            Chat()?.InitClanChat();
            info.OpenClanInfo(clanId);
            yield break;
        }
        // Any other reply text ends here: the panel closes and the local clan data stays as it
        // was.
        ui.OpenToast(ui.TransText("k_clan_unknown_error"));
        ui.ClosePanel(View.p_clan_create);
    }
}
