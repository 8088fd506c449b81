using System.Collections;
using System.Numerics;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;
using Quorbel.Engine.Tweens;

namespace Quorbel.Client.Economy;

/// <summary>
/// Raises the four base stats with energy: each press spends one energy, adds one point, and writes the
/// whole stats record to the backend. The buttons stay off while a save is on its way.
/// </summary>
public sealed class UpgradeManager
{
    public const string UpgradePath = "/Quorbel_24/Game/Upgrade.php";

    /// <summary>The stats in panel order.</summary>
    public static readonly IReadOnlyList<string> StatKeys = ["attack", "hp", "def", "critical"];

    private readonly ClientApp app;
    private readonly DBManager db;
    private readonly UIManager ui;
    private readonly GoodsManager goods;

    public UpgradeManager(ClientApp app, UpgradeView view, DBManager db, UIManager ui, GoodsManager goods)
    {
        this.app = app ?? throw new ArgumentNullException(nameof(app));
        View = view ?? throw new ArgumentNullException(nameof(view));
        this.db = db ?? throw new ArgumentNullException(nameof(db));
        this.ui = ui ?? throw new ArgumentNullException(nameof(ui));
        this.goods = goods ?? throw new ArgumentNullException(nameof(goods));
        for (var i = 0; i < view.buttons.Count; i++)
        {
            var index = i;
            view.buttons[i].Clicked += () => UpGrade(index);
        }
        view.btn_close.Clicked += () => ui.ClosePanel(view.p_upgrade);
    }

    public UpgradeView View { get; }

    /// <summary>The panel's copy of the stats: attack, hp, def, critical.</summary>
    public readonly int[] stats = new int[4];

    public void Open_Upgrade()
    {
        SetButtons(true);
        for (var i = 0; i < stats.Length; i++)
        {
            stats[i] = db.stats.ReadInt(StatKeys[i]);
            View.text_stats[i].Content = UIManager.CommaText(stats[i]) + (i == 3 ? "%" : "");
        }
        ui.OpenPanel(View.p_upgrade);
    }

    /// <summary>One point for stat <paramref name="index"/> for one energy, then the save.</summary>
    public void UpGrade(int index)
    {
        if (index < 0 || index >= stats.Length) return;
        if (db.energy <= 0)
        {
            ui.OpenToast(ui.TransText("k_energy_enough"));
            return;
        }
        goods.UseEnergy(1);
        // The upgrade request is what charges the energy on the server; the spend's own save waits for it.
        goods.BeginServerOperation();
        app.Host.Start(CO_SaveStats(index), View.p_upgrade.Parent);
    }

    private IEnumerator CO_SaveStats(int index)
    {
        var sound = app.Sound;
        var tweens = app.Host.Tweens;
        ui.OpenMiniLoading();
        SetButtons(false);
        sound.GetReward();

        stats[index] += 1;
        var text = View.text_stats[index];
        text.Content = UIManager.CommaText(stats[index]);
        tweens.Kill(text);
        text.LocalScale = new Vector3(1, 1.5f, 1);
        tweens.Scale(text, Vector3.One, 0.5).SetEase(Ease.OutBounce).OnComplete(() => text.LocalScale = Vector3.One);

        for (var i = 0; i < stats.Length; i++) db.stats[StatKeys[i]] = stats[i];
        sound.LightTap();

        var call = app.Backend.Post(UpgradePath, new BackendForm { { "id", db.id ?? "" }, { "stats", db.stats } });
        yield return call;
        goods.EndServerOperation();
        ui.CloseMiniLoading();
        if (!call.IsSuccess)
        {
            // The point and the energy stay spent here; the next upgrade sends the whole record again.
            app.Host.Log.LogError("Upgrade failed: " + call.Error);
            yield break;
        }
        app.Host.Log.Log("Upgrade: " + call.Word);
        db.InitPlayerData();
        SetButtons(true);
    }

    private void SetButtons(bool on)
    {
        foreach (var b in View.buttons) b.Interactable = on;
    }
}
