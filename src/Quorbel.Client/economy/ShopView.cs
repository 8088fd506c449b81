/*
 * Builds the shop's whole node tree in one constructor pass and afterwards mainly holds references
 * to it; filling the tiles, choosing what is shown and answering taps is left to the code that
 * receives the view. Positions are offsets from the parent's centre with y pointing up, on a 1080
 * by 1920 canvas. Siblings added later are drawn over earlier ones, so the order of the
 * constructor's statements decides what covers what. AddSwatches is a separate step because it
 * needs a callback from the caller, and it relies on the picker and the swatch node the
 * constructor has made.
 */
using System.Numerics;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Economy;

/// <summary>
/// Builds the shop screen: the header, the preview stage (figure, hand with glove, item title, buyer count,
/// glove stats and the action buttons), the order and currency drop-downs, the accessory sub-tabs, the ten
/// category tabs, the tile grid, the colour table, the gift panel and the administrator's item editor.
/// <see cref="ShopManager"/> finds everything here by name.
/// </summary>
public sealed class ShopView
{
    /// <summary>
    /// The tiles are created once in the constructor, and 24 over 4 columns gives 6 full rows. A
    /// count that is not a multiple of Columns leaves the last row short.
    /// </summary>
    public const int TileCount = 24;
    public const int Columns = 4;

    /// <summary>Category tab labels in tab order.</summary>
    public static readonly IReadOnlyList<string> TabKeys =
        ["k_shop_tab_glove", "k_shop_tab_body", "k_shop_tab_hair", "k_shop_tab_face", "k_shop_tab_top",
         "k_shop_tab_pants", "k_shop_tab_shoes", "k_shop_tab_acc", "k_shop_tab_wing", "k_shop_tab_pet"];

    /// <summary>
    /// The position in this list becomes both the index in sort_options and the number in the node
    /// name, so "k_shop_sort_high" is sort_options[1] and "btn_sort_1". Reordering the keys changes
    /// what each index means to code that uses it.
    /// </summary>
    public static readonly IReadOnlyList<string> SortKeys = ["k_shop_sort_new", "k_shop_sort_high", "k_shop_sort_low", "k_shop_sort_good"];

    /// <summary>
    /// Indexed like SortKeys: entry i labels price_options[i], named "btn_price_i", with the
    /// unfiltered choice first.
    /// </summary>
    public static readonly IReadOnlyList<string> PriceKeys = ["k_shop_price_all", "k_shop_price_gem", "k_shop_price_gold"];

    /// <summary>
    /// Leaves the screen in its starting state: Root active, with p_shop, p_color and btn_admin
    /// switched off. Only the parent is checked for null here; the localization and the image table
    /// are handed on to the helpers and child views.
    /// </summary>
    public ShopView(Node parent, Localization loc, ImageDB images)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Root = parent.Add(new Node("shop_root")).Place(0, 0, 1080, 1920);

        // The backdrop fills the canvas and is a raycast target, so taps that miss a control stop
        // here instead of reaching the screen underneath.
        p_shop = Root.Add(new Image("p_shop", "bg/lobby") { RaycastTarget = true }).Place(0, 0, 1080, 1920);
        window = p_shop.Add(new Node("window")).Place(0, 0, 1080, 1920);

        // Header.
        var header = window.Add(new Image("header", "ui/panel_header") { SliceBorder = new Thickness(40) }).Place(0, 870, 1080, 150);
        var title = NodeKit.Label(header, "text_shop_title", loc, "k_shop", 0, 6, 500, 100, 64, Color.White);
        title.Bold = true;
        title.Outline = true;
        btn_close_shop = NodeKit.IconButton(header, "btn_close_shop", "icon/back", -460, 0, 120);
        btn_admin = NodeKit.IconButton(header, "btn_admin", "icon/settings", 460, 0, 120);
        // Hidden from the start, so the editor's entry appears only if other code switches it on.
        btn_admin.Active = false;

        // Preview stage.
        var stage = window.Add(new Image("stage", "ui/panel") { SliceBorder = new Thickness(48), RaycastTarget = true }).Place(0, 370, 1040, 520);
        ViewKit.Picture(stage, "fx_rays", "fx/rays", -250, 0, 520, 520).Color = new Color(1, 0.9f, 0.6f, 0.35f);
        // The figure and obj_hand below take the same 460 square at -250, 0. The caller has to
        // show one and hide the other, or the hand and glove are drawn across the figure.
        skin = new SkinFigure(stage, images, "skin_preview", -250, 0, 460);
        obj_hand = stage.Add(new Node("obj_hand")).Place(-250, 0, 460, 460);
        ViewKit.Picture(obj_hand, "img_hand", "icon/target", 0, -40, 300, 300).Color = new Color(1, 1, 1, 0.18f);
        // Glove 0 is just the first picture to show; the image is exposed so that its picture can
        // be replaced when a glove is previewed.
        img_glove = ViewKit.Picture(obj_hand, "img_glove", images.GlovePicture(0), 0, 0, 320, 320);
        btn_reset = NodeKit.IconButton(stage, "btn_reset", "icon/refresh", -470, 200, 90);

        text_item_title = ViewKit.Label(stage, "text_item_title", "", 250, 190, 480, 70, 50, bold: true);
        text_good = ViewKit.Label(stage, "text_good", "", 250, 130, 480, 46, 32, Color.FromBytes(120, 100, 150));
        p_glove_info = stage.Add(new Node("p_glove_info")).Place(250, 10, 480, 170);
        text_att = StatRow(p_glove_info, "text_att", "icon/attack", -120, 42);
        text_hp = StatRow(p_glove_info, "text_hp", "icon/heart", 120, 42);
        text_def = StatRow(p_glove_info, "text_def", "icon/def", -120, -42);
        text_critical = StatRow(p_glove_info, "text_critical", "icon/critical", 120, -42);

        btn_color = NodeKit.Button(stage, "btn_color", "ui/button_yellow", loc, "k_shop_color", 90, -170, 180, 110, 40);
        // Buy, equip and gift occupy one rectangle, x 190 to 470, beside the colour button that
        // ends at 180. Nothing here hides any of the three, so the caller must leave one active at
        // a time; otherwise the one added last, gift, covers the others.
        btn_buy = NodeKit.Button(stage, "btn_buy", "ui/button_green", loc, "k_shop_buy", 330, -170, 280, 110);
        btn_equip = NodeKit.Button(stage, "btn_equip", "ui/button_blue", loc, "k_shop_equip", 330, -170, 280, 110);
        btn_gift = NodeKit.Button(stage, "btn_gift", "ui/button_red", loc, "k_shop_gift", 330, -170, 280, 110);
        ViewKit.Picture(btn_gift, "icon", "icon/gift", -105, 30, 70, 70);

        // Menus the colour table replaces.
        p_main_menu = window.Add(new Node("p_main_menu")).Place(0, 0, 1080, 1920);

        var tabs = p_main_menu.Add(new Node("tabs")).Place(0, -40, 1060, 100);
        for (var i = 0; i < TabKeys.Count; i++)
        {
            // Centres run from -477 to 477 in steps of 106, and a width of 102 leaves a gap of 4.
            // Ten tabs span 1056 of the row's 1060; an eleventh would be centred at 583, outside
            // the row.
            var tab = NodeKit.Button(tabs, $"btn_tab_{i}", "ui/tab_off", loc, TabKeys[i], -477 + i * 106, 0, 102, 96, 30);
            // Ten tabs share the row: the label takes the tab but for a margin from its neighbours, and a long
            // name ("장신구", "ボトムス") shrinks to it rather than breaking onto a second line.
            var label = tab.Find<Text>("label")!;
            label.Size = new Vector2(90, 80);
            label.WordWrap = false;
            menu_tabs.Add(tab);
        }

        scroll_shop = p_main_menu.Add(new ScrollRect("scroll_shop") { ClipChildren = true, MovementType = ScrollMovementType.Clamped }).Place(0, -520, 1040, 820);
        // The panel is a child of the scroll area and not of content, so it stays still while the
        // tiles move. Being added first, it lies behind them.
        scroll_shop.Add(new Image("bg", "ui/panel") { SliceBorder = new Thickness(48), Color = new Color(1, 1, 1, 0.55f), RaycastTarget = true }).Place(0, 0, 1040, 820);
        content = scroll_shop.Add(new Node("content")).Place(0, 410, 1000, 820);
        // With the pivot on the top edge, y 410, half of the viewport's 820, puts the top of the
        // content at the top of the viewport, and taller content extends downwards from there.
        content.Pivot = new Vector2(0.5f, 1f);
        content.Layout = new GridLayoutGroup
        {
            CellSize = new Vector2(ShopItem.Width, ShopItem.Height),
            Spacing = new Vector2(22, 24),
            Constraint = GridConstraint.FixedColumnCount,
            ConstraintCount = Columns,
            ChildAlignment = Alignment.UpperCenter,
            Padding = new Thickness(16),
        };
        scroll_shop.Content = content;
        // The tiles are filled while the shop is still hidden, when the grid can't arrange them: arrange them when it shows.
        content.ActiveInHierarchyChanged += (_, shown) =>
        {
            // Acts on showing only. The event follows the whole chain of parents, so bringing back
            // p_shop or p_main_menu triggers it as well as a change on content itself.
            if (shown) content.RebuildLayout();
        };
        for (var i = 0; i < TileCount; i++) items.Add(new ShopItem(content, i));

        // Drop-downs and accessory sub-tabs, drawn over the grid so an open list lies on top of it.
        var bar = p_main_menu.Add(new Node("sort_bar")).Place(0, 60, 1060, 90);
        p_sort_type = bar.Add(new Node("p_sort_type")).Place(-380, 0, 280, 80);
        // All options get the same place and size as their holder, so they start stacked with the
        // last one on top. Whoever opens the list has to spread them out. The price options below
        // work the same way.
        for (var i = 0; i < SortKeys.Count; i++) sort_options.Add(NodeKit.Button(p_sort_type, $"btn_sort_{i}", "ui/button_gray", loc, SortKeys[i], 0, 0, 280, 80, 32));
        p_price_type = bar.Add(new Node("p_price_type")).Place(-90, 0, 240, 80);
        for (var i = 0; i < PriceKeys.Count; i++) price_options.Add(NodeKit.Button(p_price_type, $"btn_price_{i}", "ui/button_gray", loc, PriceKeys[i], 0, 0, 240, 80, 32));
        p_acc_sub = bar.Add(new Node("p_acc_sub")).Place(300, 0, 440, 90);
        for (var i = 0; i < 5; i++)
        {
            var sub = p_acc_sub.Add(new Button($"btn_acc_sub_{i}", "ui/tab_off") { SliceBorder = new Thickness(20) }).Place(-176 + i * 88, 0, 82, 80);
            // Captions count from 1 while names and indexes count from 0: "btn_acc_sub_0" reads
            // "1". The invariant culture keeps the number's format independent of the device's
            // language.
            ViewKit.Caption(sub, "text_label", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 0, 2, 60, 56, 36);
            acc_subs.Add(sub);
        }

        // Colour table: the picker, the swatches and save / close; shown in place of the menus.
        p_color = window.Add(new Node("p_color")).Place(0, -480, 1040, 900);
        var colorWindow = p_color.Add(new Image("window", "ui/panel") { SliceBorder = new Thickness(48), RaycastTarget = true }).Place(0, 0, 1040, 900);
        fcp = new RgbColorPicker(colorWindow, "fcp", 0, 200, 900);
        swatches = colorWindow.Add(new Node("swatches")).Place(0, -130, 960, 220);
        btn_save_color = NodeKit.Button(colorWindow, "btn_save_color", "ui/button_green", loc, "k_shop_save", 170, -350, 300, 110);
        btn_close_color = NodeKit.Button(colorWindow, "btn_close_color", "ui/button_gray", loc, "k_close", -170, -350, 300, 110);
        p_color.Active = false;

        // Gift panel.
        (p_gift, var gift) = NodeKit.Panel(Root, "p_gift", loc, "k_shop_gift", 900, 1100);
        // The panel helper returns two nodes: p_gift is the outer one, kept for showing and
        // hiding, and the local one is the window that receives the controls. The item editor
        // follows the same pattern. Both hang from Root and not from p_shop, so they draw over the
        // shop and are not hidden along with it.
        text_gift_to = NodeKit.Plain(gift, "text_gift_to", "", 0, 400, 780, 70, 46);
        gift_goods = new Goods(gift, images, "gift_goods", 240);
        // The Goods constructor is given a size but no position, so the picture is moved into
        // place afterwards.
        gift_goods.Root.LocalPosition = new Vector3(0, 150, 0);
        if_gift_message = NodeKit.Input(gift, "if_gift_message", loc, "k_shop_gift_hint", 0, -130, 780, 140);
        if_gift_message.CharacterLimit = 60;
        btn_user_info = NodeKit.Button(gift, "btn_user_info", "ui/button_blue", loc, "k_shop_user_info", -200, -380, 340, 120, 40);
        btn_send_gift = NodeKit.Button(gift, "btn_send_gift", "ui/button_green", loc, "k_shop_send", 200, -380, 340, 120);
        btn_close_gift = NodeKit.IconButton(gift, "btn_close_gift", "icon/close", 420, 520, 100);

        // The administrator's item editor.
        (p_change_item, var edit) = NodeKit.Panel(Root, "p_change_item", loc, "k_shop_edit_title", 920, 1300);
        if_price = NodeKit.Input(edit, "if_price", loc, "k_shop_price_hint", 0, 430, 760, 110, InputContentType.IntegerNumber);
        if_title = NodeKit.Input(edit, "if_title", loc, "k_shop_title_hint", 0, 300, 760, 110);
        if_title.CharacterLimit = 40;
        toggle_new = edit.Add(new Toggle("toggle_new")).Place(-250, 180, 90, 90);
        toggle_new.Add(new Image("bg", "ui/toggle_bg") { RaycastTarget = false }).Place(0, 0, 90, 90);
        // The tick is registered as the toggle's graphic, which ties its visibility to the on
        // state; the box behind it is always drawn.
        toggle_new.Graphic = ViewKit.Picture(toggle_new, "check", "icon/check", 0, 0, 70, 70);
        NodeKit.Label(edit, "text_new", loc, "k_shop_new_mark", 20, 180, 400, 80, 40).Alignment = Alignment.MiddleLeft;
        if_att = NodeKit.Input(edit, "if_att", loc, "k_shop_stat_att", -195, 50, 370, 100, InputContentType.IntegerNumber);
        if_hp = NodeKit.Input(edit, "if_hp", loc, "k_shop_stat_hp", 195, 50, 370, 100, InputContentType.IntegerNumber);
        if_def = NodeKit.Input(edit, "if_def", loc, "k_shop_stat_def", -195, -80, 370, 100, InputContentType.IntegerNumber);
        if_critical = NodeKit.Input(edit, "if_critical", loc, "k_shop_stat_critical", 195, -80, 370, 100, InputContentType.IntegerNumber);
        btn_price_gold = NodeKit.Button(edit, "btn_price_gold", "ui/button_yellow", loc, "k_shop_price_gold", -200, -300, 340, 120);
        ViewKit.Picture(btn_price_gold, "icon", "icon/gold", -130, 0, 60, 60);
        btn_price_gem = NodeKit.Button(edit, "btn_price_gem", "ui/button_blue", loc, "k_shop_price_gem", 200, -300, 340, 120);
        ViewKit.Picture(btn_price_gem, "icon", "icon/gem", -130, 0, 60, 60);
        btn_close_change = NodeKit.IconButton(edit, "btn_close_change", "icon/close", 430, 620, 100);

        // Switches off the screen but not Root, which ShopPart registers together with the
        // manager. The grid's handler is already attached by now, so the first showing arranges
        // the tiles.
        p_shop.Active = false;
    }

    public Node Root { get; }
    public Image p_shop { get; }
    public Node window { get; }
    public Button btn_close_shop { get; }
    public Button btn_admin { get; }
    public SkinFigure skin { get; }
    public Node obj_hand { get; }
    public Image img_glove { get; }
    public Button btn_reset { get; }
    public Text text_item_title { get; }
    public Text text_good { get; }
    public Node p_glove_info { get; }
    public Text text_att { get; }
    public Text text_hp { get; }
    public Text text_def { get; }
    public Text text_critical { get; }
    public Button btn_color { get; }
    public Button btn_buy { get; }
    public Button btn_equip { get; }
    public Button btn_gift { get; }
    /// <summary>
    /// Parent of the tabs, the grid and the sort bar, so one switch hides them all when the colour
    /// table takes their place.
    /// </summary>
    public Node p_main_menu { get; }
    /// <summary>
    /// Filled once by the constructor in TabKeys order, so the index of a button is the index of
    /// its category.
    /// </summary>
    public List<Button> menu_tabs { get; } = new();
    public ScrollRect scroll_shop { get; }
    public Node content { get; }
    public List<ShopItem> items { get; } = new();
    public Node p_sort_type { get; }
    public List<Button> sort_options { get; } = new();
    public Node p_price_type { get; }
    public List<Button> price_options { get; } = new();
    public Node p_acc_sub { get; }
    public List<Button> acc_subs { get; } = new();
    public Node p_color { get; }
    public RgbColorPicker fcp { get; }
    public Node swatches { get; }
    public Button btn_save_color { get; }
    public Button btn_close_color { get; }
    public Image p_gift { get; }
    public Text text_gift_to { get; }
    public Goods gift_goods { get; }
    public InputField if_gift_message { get; }
    public Button btn_user_info { get; }
    public Button btn_send_gift { get; }
    public Button btn_close_gift { get; }
    public Image p_change_item { get; }
    public InputField if_price { get; }
    public InputField if_title { get; }
    public Toggle toggle_new { get; }
    public InputField if_att { get; }
    public InputField if_hp { get; }
    public InputField if_def { get; }
    public InputField if_critical { get; }
    public Button btn_price_gold { get; }
    public Button btn_price_gem { get; }
    public Button btn_close_change { get; }

    /// <summary>Lays the swatches out in two rows; each one sets the picker and runs the end-point.</summary>
    public void AddSwatches(Action endPoint)
    {
        // The first row gets the larger half: 15 colours give perRow 8, so 8 above and 7 below. An
        // empty palette adds nothing, and the remainder by zero is never reached because the loop
        // does not run.
        var palette = SampleColor.Palette;
        var perRow = (palette.Count + 1) / 2;
        for (var i = 0; i < palette.Count; i++)
        {
            // With 8 per row the centres go from -420 to 420, which is centred in the 960 wide
            // holder; a ninth would land at 540, past its edge. For 16 colours, index 8 wraps to x
            // -420 and drops to y -55. Each call adds a fresh set under the same names, so call
            // this once per view.
            var x = -420 + (i % perRow) * 120;
            var y = i < perRow ? 55 : -55;
            _ = new SampleColor(swatches, $"sample_color_{i}", UIManager.StringToColor(palette[i]), fcp, endPoint, x, y, 96);
        }
    }

    private static Text StatRow(Node parent, string name, string icon, float x, float y)
    {
        // The plain name goes to the text and the cell gets a "cell_" prefix, so a search for
        // "text_att" finds the value and not its frame. In the 220 wide cell the icon ends at -50
        // and the text starts at -45, so they do not overlap.
        var cell = parent.Add(new Image("cell_" + name, "ui/input") { SliceBorder = new Thickness(18), RaycastTarget = false }).Place(x, y, 220, 72);
        ViewKit.Picture(cell, "icon", icon, -78, 0, 56, 56);
        var text = ViewKit.Label(cell, name, "", 25, 0, 140, 56, 36, bold: true);
        return text;
    }
}
