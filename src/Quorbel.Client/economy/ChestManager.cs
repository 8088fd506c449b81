using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Effects;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Json;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;
using Quorbel.Engine.Tweens;

namespace Quorbel.Client.Economy;

/// <summary>
/// Chests: the game backend draws the content of a normal ("N") or special ("S") chest; the box shakes and
/// charges, bursts and shows what came out, which is then credited — currencies through the currency
/// manager, cosmetics into the owned items. Also takes in cosmetic items received as rewards (gifts).
/// </summary>
public sealed class ChestManager
{
    public const string OpenChestPath = "/Quorbel_24/Shop/OpenChest.php";
    public const string SaveShopPath = "/Quorbel_24/Shop/SaveShopDB.php";
    public const int SpecialChestCost = 10;
    public const string NoKeysToast = "황금열쇠가 부족합니다!";
    public const double ShakeDuration = 5;

    private static readonly string[] CurrencyKinds = ["gold", "gem", "energy", "gold_key"];

    private readonly ClientApp app;
    private readonly EngineHost host;
    private readonly UIManager ui;
    private readonly GoodsManager goods;
    private readonly ShopManager shop;
    private readonly UiEffects effects;

    public ChestManager(ClientApp app, ChestView view, DBManager db, UIManager ui, GoodsManager goods, ShopManager shop)
    {
        this.app = app ?? throw new ArgumentNullException(nameof(app));
        View = view ?? throw new ArgumentNullException(nameof(view));
        Db = db ?? throw new ArgumentNullException(nameof(db));
        this.ui = ui ?? throw new ArgumentNullException(nameof(ui));
        this.goods = goods ?? throw new ArgumentNullException(nameof(goods));
        this.shop = shop ?? throw new ArgumentNullException(nameof(shop));
        host = app.Host;
        effects = new UiEffects(host);
        view.btn_close_gift_item.Clicked += () => ui.ClosePanel(view.p_gift_item);
    }

    public ChestView View { get; }

    public DBManager Db { get; }

    /// <summary>True from the request until the chest panel hides.</summary>
    public bool IsOpening { get; private set; }

    /// <summary>A normal chest from a "chest" reward.</summary>
    public void OpenChest()
    {
        app.Sound.Cash();
        host.Start(CO_OpenChest("N"), View.Root);
    }

    /// <summary>The lobby's special chest: ten golden keys.</summary>
    public void SpecialChest()
    {
        if (IsOpening) return;
        if (Db.gold_key < SpecialChestCost)
        {
            ui.OpenToast(ui.TransText("k_no_keys"));
            return;
        }
        goods.UseGoldKey(SpecialChestCost);
        // The opening request is what takes the keys on the server; the spend's own save waits for it.
        goods.BeginServerOperation();
        host.Start(CO_OpenChest("S", spentKeys: true), View.Root);
    }

    /// <summary>A special chest given away (no keys checked or spent).</summary>
    public void OpenSpecialChest()
    {
        app.Sound.Cash();
        host.Start(CO_OpenChest("S"), View.Root);
    }

    public void GetGift(string reward_type, int reward_value, string reward_title) =>
        host.Start(CO_GetGift(reward_type, reward_value, reward_title), View.Root);

    public IEnumerator CO_OpenChest(string chest_type) => CO_OpenChest(chest_type, spentKeys: false);

    private IEnumerator CO_OpenChest(string chest_type, bool spentKeys)
    {
        IsOpening = true;
        ui.OpenLoading();
        View.p_contents.Active = false;
        View.fx_charge.Active = false;
        View.img_box.Active = true;
        View.img_box.PictureKey = chest_type == "N" ? "chest/normal" : "chest/special";
        View.img_box.LocalPosition = Vector3.Zero;
        View.img_box.LocalScale = Vector3.One;
        View.p_chest.SetActive(true);
        var call = app.Backend.Post(OpenChestPath, new BackendForm { { "chest_type", chest_type } });
        yield return call;
        if (spentKeys) goods.EndServerOperation();
        if (!call.IsSuccess || call.Json is not JsonObject answer)
        {
            host.Log.LogError($"OpenChest failed: {call.Error ?? call.Text}");
            // Nothing was drawn: the panel has no way to close itself, so it goes now.
            View.p_chest.SetActive(false);
            IsOpening = false;
            yield break;
        }
        ui.CloseLoading();
        var title = answer.ReadString("title");
        var id = answer.ReadString("id");
        var idx = answer.ReadInt("idx");

        host.Tweens.ShakePosition(View.img_box, ShakeDuration, 22, vibrato: 30);
        var charge = host.Start(CO_Charge(), View.p_chest);
        app.Sound.TierCharge();
        yield return Wait.Seconds(2);

        effects.Burst(View.fx_layer, Vector2.Zero, "fx/spark", 24, 460, 90, 0.8, new Color(0.6f, 0.85f, 1f));
        effects.Burst(View.fx_layer, Vector2.Zero, "fx/coin", 12, 360, 80, 0.9);
        host.Tweens.PunchScale(View.img_box, new Vector3(0.25f, 0.25f, 0), 0.5, vibrato: 8);
        yield return Wait.Seconds(2);

        host.Stop(charge);
        View.fx_charge.Active = false;
        app.Sound.Effects.Stop();
        app.Sound.Effects.Loop = false;
        host.Tweens.Kill(View.img_box);
        View.img_box.Active = false;
        View.p_contents.Active = true;
        View.goods.ShowReward(id, idx, title, host.Localization);
        View.p_contents.LocalScale = new Vector3(0.3f);
        host.Tweens.Scale(View.p_contents, 1f, 0.5).SetEase(Ease.OutBack);
        app.Sound.TierUp();
        yield return Wait.Seconds(4);

        View.p_chest.SetActive(false);
        IsOpening = false;
        if (CurrencyKinds.Contains(id))
        {
            goods.reward_type = id;
            goods.reward_value = idx;
            goods.reward_title = title;
            goods.GetReward();
        }
        else
        {
            host.Start(CO_SaveShop(id, idx, title), View.Root);
        }
    }

    // The blue glow behind the box swells and fades while the chest charges.
    private IEnumerator CO_Charge()
    {
        var glow = View.fx_charge;
        glow.Active = true;
        var start = host.Time;
        while (true)
        {
            var t = host.Time - start;
            var wave = 0.5f + 0.5f * MathF.Sin((float)(t * Math.Tau * 2.5));
            glow.LocalScale = new Vector3(0.85f + 0.35f * (float)Math.Min(1, t / 2) + 0.1f * wave);
            glow.Alpha = 0.55f + 0.4f * wave;
            glow.LocalRotation = (float)(t * 90 % 360);
            yield return null;
        }
    }

    /// <summary>Adds a cosmetic item to the owned items (once) and saves them.</summary>
    public IEnumerator CO_SaveShop(string reward_type, int reward_value, string reward_title)
    {
        ui.OpenLoading();
        shop.AddOwned(reward_type, reward_value);
        var call = PostShop();
        yield return call;
        if (!call.IsSuccess)
        {
            host.Log.LogError($"SaveShopDB failed: {call.Error}");
            yield break;
        }
        ui.CloseLoading();
        host.Log.Log($"SaveShopDB ({reward_title}): {call.Word}");
    }

    /// <summary>A cosmetic item received as a reward: owned at once, shown, saved, and the panel closes 2 s after the save.</summary>
    public IEnumerator CO_GetGift(string reward_type, int reward_value, string reward_title)
    {
        ui.OpenLoading();
        shop.AddOwned(reward_type, reward_value);
        app.Sound.TierUp();
        View.gift_goods.ShowReward(reward_type, reward_value, reward_title, host.Localization);
        View.p_gift_item.SetActive(true);
        var window = View.p_gift_item.GetChild(0);
        host.Tweens.Kill(window);
        window.LocalScale = Vector3.Zero;
        host.Tweens.Scale(window, 1f, 0.5).SetEase(Ease.OutExpo);
        var call = PostShop();
        yield return call;
        if (!call.IsSuccess)
        {
            host.Log.LogError($"SaveShopDB failed: {call.Error}");
            yield break;
        }
        ui.CloseLoading();
        host.Log.Log("SaveShopDB: " + call.Word);
        yield return Wait.Seconds(2);
        if (View.p_gift_item.Active) ui.ClosePanel(View.p_gift_item);
    }

    private BackendCall PostShop() =>
        app.Backend.Post(SaveShopPath, new BackendForm { { "id", Db.id ?? "" }, { "shop", Db.shop } });
}
