using Quorbel.Client.Account;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Economy;

/// <summary>
/// Builds the currency screen objects: the balance bar with the free-gold button, the reward panel
/// with its reward view, the store panel with the gold packs, and the layer the flying icons use.
/// <see cref="GoodsManager"/> finds them here by name.
/// </summary>
public sealed class GoodsView
{
    public const int GoldPackSlots = 6;

    public GoodsView(Node parent, ImageDB images)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Root = parent.Add(new Node("goods_root")).At(0, 0, 1080, 1920);

        // Balance bar, across the top of the lobby.
        p_goods_bar = Root.Add(new Image("p_goods_bar", "ui/panel_header") { SliceBorder = new Thickness(30) }).At(0, 690, 1040, 110);
        text_gold = Balance(p_goods_bar, "gold", "icon/gold", -390);
        text_gem = Balance(p_goods_bar, "gem", "icon/gem", -130);
        text_energy = Balance(p_goods_bar, "energy", "icon/energy", 130);
        text_gold_key = Balance(p_goods_bar, "gold_key", "icon/key", 390);
        slider_gold_key = ViewKit.Bar(p_goods_bar, "slider_gold_key", 400, -44, 170, 16, "ui/bar_yellow", 10);
        // The store's "+" sits at the right end of the gold cell, beside its number, covering no icon.
        btn_store = ViewKit.Button(p_goods_bar, "btn_store", "ui/round", null, -297, 0, 60, 60);
        ViewKit.Picture(btn_store, "icon", "icon/plus", 0, 0, 40, 40);
        text_gold.At(-10, 0, 150, 60);

        // Free gold: a video button that fills over the cooldown, under the bar on the right.
        btn_free_gold = ViewKit.Button(Root, "btn_free_gold", "ui/button_yellow", null, 420, 565, 200, 110);
        ViewKit.Picture(btn_free_gold, "icon", "icon/ad", -55, 8, 70, 70);
        ViewKit.Picture(btn_free_gold, "icon_gold", "icon/gold", 40, 8, 70, 70);
        slider_free_gold = ViewKit.Bar(btn_free_gold, "slider_free_gold", 0, -40, 170, 18, "ui/bar_green", 100);
        text_free_gold_timer = ViewKit.Caption(btn_free_gold, "text_free_gold_timer", "00:00:00", 0, -72, 200, 40, 30);

        // Reward panel: title, the reward view on a glow, and the confirm button.
        var (reward, window) = ViewKit.Panel(Root, "p_reward", "", 820, 820);
        p_reward = reward;
        text_reward_title = window.Find("header/text_title") as Text ?? ViewKit.Caption(window, "text_title", "", 0, 400, 600, 90);
        // Reward titles come with the reward ("비디오를 시청해주셔서 감사합니다!"): one line on a header nearly as
        // wide as the panel, the text shrinking to fit rather than breaking onto a second line.
        if (window.Find("header") is { } header) header.Size = new System.Numerics.Vector2(780, 130);
        text_reward_title.Size = new System.Numerics.Vector2(720, 90);
        text_reward_title.WordWrap = false;
        ViewKit.Picture(window, "fx_rays", "fx/rays", 0, 60, 560, 560).Color = new Color(1, 0.85f, 0.4f, 0.6f);
        goods = new Goods(window, images, "goods", 240);
        goods.Root.LocalPosition = new System.Numerics.Vector3(0, 40, 0);
        btn_reward_confirm = ViewKit.Keyed(ViewKit.Button(window, "btn_reward_confirm", "ui/button_green", "확인", 0, -300, 380, 130), "k_confirm");

        // Store: a slide panel with a scrolling list; the gold packs are its last section.
        var (store, storeWindow) = ViewKit.Panel(Root, "p_store", "상점", 1000, 1600);
        ViewKit.Keyed(storeWindow, "k_shop");
        p_store = store;
        btn_store_close = ViewKit.Button(storeWindow, "btn_close", "ui/round", null, 440, 740, 100, 100);
        ViewKit.Picture(btn_store_close, "icon", "icon/close", 0, 0, 60, 60);
        scroll_store = storeWindow.Add(new ScrollRect("scroll_store") { ClipChildren = true }).At(0, -40, 920, 1380);
        var content = scroll_store.Add(new Node("content")).At(0, 0, 920, 1800);
        content.Pivot = new System.Numerics.Vector2(0.5f, 1f);
        content.LocalPosition = new System.Numerics.Vector3(0, 690, 0);
        scroll_store.Content = content;
        ViewKit.Keyed(ViewKit.Label(content, "text_section_shop", "아이템은 상점에서 만나요!", 0, -120, 860, 120, 44), "k_store_hint");
        gold_section = content.Add(new Node("gold_section")).At(0, -900, 920, 1100);
        ViewKit.Keyed(ViewKit.Caption(gold_section, "text_section_gold", "골드 충전", 0, 500, 860, 90, 54), "k_gold_charge");
        for (var i = 0; i < GoldPackSlots; i++)
        {
            var x = i % 2 == 0 ? -220 : 220;
            var y = 300 - (i / 2) * 340;
            var slot = gold_section.Add(new Image($"gold_pack_{i}", "ui/tile") { SliceBorder = new Thickness(30) }).At(x, y, 400, 320);
            ViewKit.Picture(slot, "img_gold", "icon/gold", 0, 60, 150, 150);
            ViewKit.Caption(slot, "text_pack_gold", "", 0, -40, 360, 60, 46);
            var buy = ViewKit.Button(slot, "btn_buy", "ui/button_blue", null, 0, -115, 300, 80);
            ViewKit.Picture(buy, "icon_gem", "icon/gem", -90, 0, 50, 50);
            ViewKit.Caption(buy, "text_price", "", 25, 2, 190, 60, 40);
            gold_packs.Add(slot);
        }

        fly_layer = Root.Add(new Node("fly_layer")).At(0, 0, 1080, 1920);
    }

    public Node Root { get; }
    public Node p_goods_bar { get; }
    public Text text_gold { get; }
    public Text text_gem { get; }
    public Text text_energy { get; }
    public Text text_gold_key { get; }
    public Slider slider_gold_key { get; }
    public Button btn_store { get; }
    public Button btn_free_gold { get; }
    public Slider slider_free_gold { get; }
    public Text text_free_gold_timer { get; }
    public Node p_reward { get; }
    public Text text_reward_title { get; }
    public Goods goods { get; }
    public Button btn_reward_confirm { get; }
    public Node p_store { get; }
    public Button btn_store_close { get; }
    public ScrollRect scroll_store { get; }
    public Node gold_section { get; }
    public List<Node> gold_packs { get; } = new();
    public Node fly_layer { get; }

    private static Text Balance(Node bar, string kind, string icon, float x)
    {
        var cell = bar.Add(new Image("cell_" + kind, "ui/input") { SliceBorder = new Thickness(20) }).At(x, 0, 230, 72);
        ViewKit.Picture(cell, "icon", icon, -105, 0, 84, 84);
        var text = ViewKit.Caption(cell, "text_" + kind, "0", 20, 0, 170, 60, 40);
        return text;
    }
}
