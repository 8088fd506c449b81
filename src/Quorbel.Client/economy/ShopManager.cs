/*
 * Drives the shop screen by keeping the player's choices in a few fields and turning them into
 * server requests and redraws. The constructor ties the view's buttons to the methods here; a tab
 * or sort pick sets data_type, sort_type or sort_price_type, CO_GetShopDB posts them and stores
 * the answer in Db.shop_price, and Open_Data fills the tiles from it. ClickItem sets
 * current_select_idx, through which SelectedTile tells buying, equipping, gifting and the price
 * editor which item to act on. Purchases and equipment go into Db and skin_json first and are then
 * posted by coroutines. OpenShopLobby and OpenGiftShop set skin_json before OpenShop draws it;
 * CloseShop ends gift mode and runs the return callback.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Lobby;
using Quorbel.Client.Shell;
using Quorbel.Engine.Effects;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Json;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;
using Quorbel.Engine.Tweens;

namespace Quorbel.Client.Economy;

/// <summary>
/// The shop: the catalogue by category (fetched from the game backend in the order and currency asked),
/// the preview, buying, equipping, tinting body and hair, gifts to another player and the administrator's
/// item editor. Ownership and equipment live in the profile store and are sent whole after each change.
/// </summary>
public sealed class ShopManager
{
    public const string PricePath = "/Quorbel_24/Shop/GetPrice_v2.php";
    public const string BuyPath = "/Quorbel_24/Shop/BuyItem_v2.php";
    public const string GiftPath = "/Quorbel_24/Shop/SendGift.php";
    public const string SaveItemPath = "/Quorbel_24/Shop/SaveItem.php";
    public const string ChangePricePath = "/Quorbel_24/Shop/ChangePrice.php";
    /// <summary>
    /// The editor shows stored prices multiplied by this and divides what is typed by it again: a
    /// stored 10 appears as 1800, and typing 1800 sends 10.
    /// </summary>
    public const int AdminPriceFactor = 180;
    public const int OpenShopQuest = 12;
    public const string ThanksToast = "구매 감사합니다!";
    public const string BuyerSuffix = " </color> 명이 구매함";
    public const string NoMessageToast = "메시지를 입력해 주세요!";
    public const string GiftSentToast = "선물을 성공적으로 보냈습니다!";
    public const string NoPriceToast = "가격을 입력하시오..-_-+";
    public const string PriceChangedToast = "가격 변경 성공";

    /// <summary>Category text of each tab, in tab order.</summary>
    public static readonly IReadOnlyList<string> Categories = ["glove", "body", "hair", "face", "top", "pants", "shoes", "acc", "wing", "pet"];

    /// <summary>
    /// Values posted as sort_type. The order must match View.sort_options, because Sort_Type uses
    /// the tapped button's index to look up the text here.
    /// </summary>
    public static readonly IReadOnlyList<string> SortTypes = ["new_item", "high_price", "low_price", "good_item"];

    /// <summary>
    /// Values posted as price_type, in the order of View.price_options. "all" is also the value
    /// CO_GetShopDB tests for to know that a glove list is unfiltered.
    /// </summary>
    public static readonly IReadOnlyList<string> PriceTypes = ["all", "gem", "gold"];

    /// <summary>Skin keys of the five accessory sub-slots.</summary>
    public static readonly IReadOnlyList<string> AccKeys = ["acc", "acc_01", "acc_02", "acc_03", "acc_04"];

    private readonly ClientApp app;
    private readonly EngineHost host;
    private readonly UIManager ui;
    private readonly GoodsManager goods;
    private readonly QuestManager quests;
    private readonly UiEffects effects;
    /// <summary>
    /// Callback for the next CloseShop, set by OpenGiftShop and used once. Null means closing leads
    /// nowhere further.
    /// </summary>
    private Action? returnTo;

    public ShopManager(ClientApp app, ShopView view, DBManager db, UIManager ui, GoodsManager goods, QuestManager quests)
    {
        this.app = app ?? throw new ArgumentNullException(nameof(app));
        View = view ?? throw new ArgumentNullException(nameof(view));
        Db = db ?? throw new ArgumentNullException(nameof(db));
        this.ui = ui ?? throw new ArgumentNullException(nameof(ui));
        this.goods = goods ?? throw new ArgumentNullException(nameof(goods));
        this.quests = quests ?? throw new ArgumentNullException(nameof(quests));
        host = app.Host;
        effects = new UiEffects(host);
        // Gives the shop a skin to draw before it is first opened; OpenShopLobby and CloseShop
        // read Db.skin again.
        skin_json = db.skin;

        view.btn_close_shop.Clicked += CloseShop;
        view.btn_admin.Clicked += OpenChangeItem;
        view.btn_reset.Clicked += Reset;
        view.btn_color.Clicked += OpenColorPanel;
        view.btn_buy.Clicked += BuyItem;
        view.btn_equip.Clicked += SaveDB;
        view.btn_gift.Clicked += OpenGift;
        for (var i = 0; i < view.menu_tabs.Count; i++)
        {
            // The handler needs its own copy: a for loop has one shared variable, so capturing i
            // would make each tab call SelectMenu with the final count. The loops below copy i for
            // the same reason.
            var tab = i;
            view.menu_tabs[i].Clicked += () => SelectMenu(tab);
        }
        for (var i = 0; i < view.sort_options.Count; i++)
        {
            var value = i;
            view.sort_options[i].Clicked += () => Sort_Type(value);
        }
        for (var i = 0; i < view.price_options.Count; i++)
        {
            var value = i;
            view.price_options[i].Clicked += () => Sort_PriceType(value);
        }
        for (var i = 0; i < view.acc_subs.Count; i++)
        {
            var value = i;
            view.acc_subs[i].Clicked += () => SetAccSub(value);
        }
        foreach (var item in view.items)
        {
            var tile = item;
            item.Root.Clicked += () => ClickItem(tile);
        }
        // EndPoint reads the colour back from the picker, so the event's argument is dropped and
        // the swatches can share the same handler.
        view.fcp.ColorSet += _ => EndPoint();
        view.AddSwatches(EndPoint);
        view.btn_save_color.Clicked += SaveColor;
        view.btn_close_color.Clicked += CloseColorPanel;
        view.btn_send_gift.Clicked += SendGift;
        view.btn_close_gift.Clicked += () => ui.ClosePanel(view.p_gift);
        view.btn_user_info.Clicked += OpenUserInfo;
        view.btn_price_gold.Clicked += () => ChangePrice(0);
        view.btn_price_gem.Clicked += () => ChangePrice(1);
        view.btn_close_change.Clicked += () => ui.ClosePanel(view.p_change_item);
        // Both drop-downs start closed on option 0, which matches the initial sort_type "new_item"
        // and sort_price_type "all".
        ShowSortOptions(view.sort_options, 0, expanded: false);
        ShowSortOptions(view.price_options, 0, expanded: false);
    }

    public ShopView View { get; }

    public DBManager Db { get; }

    // ---- shop state ----
    public string data_type = "glove";
    /// <summary>
    /// Tab index that belongs to data_type. Open_Data reads both, the index for the tab pictures
    /// and glove or colour handling and the text for the items, so they have to change together as
    /// in SelectMenu.
    /// </summary>
    public int select_menu;
    public string sort_type = "new_item";
    public string sort_price_type = "all";
    /// <summary>
    /// The skin that is drawn, edited by Equip and SaveColor, and posted with purchases and saves.
    /// In gift mode it is a clone of the other player's skin.
    /// </summary>
    public JsonObject skin_json;
    /// <summary>
    /// The idx of the tile last clicked, which is a preview choice. The item in use is
    /// selected_item_idx, and the two differ until the player buys or equips.
    /// </summary>
    public int current_select_idx;
    /// <summary>
    /// Last clicked idx for each accessory sub-slot, indexed by acc_sub, so that returning to a
    /// sub-slot can select its tile again.
    /// </summary>
    public readonly int[] current_select_acc_idx = new int[5];
    public int acc_sub;
    /// <summary>
    /// The idx of the item in use for the current category or accessory sub-slot. Open_Data and
    /// SetAccSub read it from the profile or skin; buying and equipping overwrite it.
    /// </summary>
    public int selected_item_idx;
    /// <summary>
    /// Six hex digits without the leading "#", which SaveColor adds.
    /// </summary>
    public string hex_code = "FFFFFF";
    public bool isGiftMode;
    public string gift_id = "";
    public string gift_nick = "";
    /// <summary>
    /// True while the order list is closed, so that the next tap opens it; false while it is open
    /// and the next tap picks. isOpenPriceType works the same way.
    /// </summary>
    public bool isOpenSortType = true;
    public bool isOpenPriceType = true;

    public int current_select_acc0_idx => current_select_acc_idx[0];
    public int current_select_acc1_idx => current_select_acc_idx[1];
    public int current_select_acc2_idx => current_select_acc_idx[2];
    public int current_select_acc3_idx => current_select_acc_idx[3];
    public int current_select_acc4_idx => current_select_acc_idx[4];

    /// <summary>
    /// Writes a mail into another player's mailbox: recipient, mail type, title, body, reward type, reward
    /// title, reward value. The mail feature sets this to its own writer; until then the shop writes the
    /// record itself.
    /// </summary>
    public Action<string, string, string, string, string, string, int>? SendMail { get; set; }

    public bool IsOpen => View.p_shop.Active;

    /// <summary>The tile being edited or bought: the one last clicked.</summary>
    public ShopItem? SelectedTile => GetShopItem(current_select_idx);

    /// <summary>The category text of a tab; any other number gives "".</summary>
    public static string CategoryOf(int tab) => tab >= 0 && tab < Categories.Count ? Categories[tab] : "";

    // ================= opening and closing =================

    public void OpenShopLobby()
    {
        skin_json = Db.skin;
        OpenShop();
    }

    /// <summary>
    /// Gift mode, from another player's information card: the preview wears their skin and the shop only
    /// offers gifting to them. <paramref name="onClose"/> reopens the panel the card came from.
    /// </summary>
    public void OpenGiftShop(string id, string nick, JsonObject skin, Action? onClose = null)
    {
        // Set before OpenShop and kept until CloseShop. While it is true, ClickItem offers the
        // gift button alone, and BuyItem and SaveDB return at once.
        isGiftMode = true;
        gift_id = id ?? "";
        gift_nick = nick ?? "";
        // A deep clone keeps edits to skin_json away from the caller's object. A null skin becomes
        // an empty object, so later reads and writes still have something to work on.
        skin_json = skin?.DeepClone() as JsonObject ?? new JsonObject();
        returnTo = onClose;
        OpenShop();
    }

    public void OpenShop()
    {
        app.Sound.Click();
        CountQuest(OpenShopQuest);
        View.btn_admin.Active = Db.admin;
        View.skin.SetSkin(skin_json, true);
        View.img_glove.PictureKey = Db.ImageDb.GlovePicture(Db.glove);
        View.btn_color.Active = false;
        View.btn_equip.Active = false;
        View.btn_buy.Active = false;
        View.btn_gift.Active = false;
        View.p_main_menu.Active = true;
        View.p_color.Active = false;
        // Runs while the window is still hidden on a fresh opening, so ScrollToTile puts the list
        // at the top directly instead of gliding there in view.
        Open_Data();
        View.p_shop.SetActive(true);
        // Stops a scale tween left from a quick reopening, which would otherwise compete with the
        // new one. The window then grows from 0.9 to full size.
        host.Tweens.Kill(View.window);
        View.window.LocalScale = new Vector3(0.9f);
        host.Tweens.Scale(View.window, 1f, 0.35).SetEase(Ease.OutBack);
    }

    public void CloseShop()
    {
        isGiftMode = false;
        gift_id = "";
        gift_nick = "";
        // Drops the gift recipient's skin, so later grid builds and saves use the player's own
        // again.
        skin_json = Db.skin;
        View.p_shop.SetActive(false);
        if (View.p_gift.Active) View.p_gift.SetActive(false);
        if (View.p_change_item.Active) View.p_change_item.SetActive(false);
        app.Sound.Back();
        // The field is cleared before the callback runs. If the callback opens the gift shop
        // again, the new returnTo it sets is kept rather than wiped.
        var back = returnTo;
        returnTo = null;
        back?.Invoke();
    }

    // ================= catalogue =================

    public void SelectMenu(int value)
    {
        app.Sound.Click();
        // The grid is not redrawn here; Open_Data runs once the catalogue has arrived. A tab
        // outside the list gives an empty category.
        data_type = CategoryOf(value);
        select_menu = value;
        FetchCatalogue();
    }

    /// <summary>The order drop-down: a tap on the closed list opens it; a tap on an open list picks and fetches.</summary>
    public void Sort_Type(int value)
    {
        app.Sound.Click();
        if (!isOpenSortType)
        {
            // Clamping keeps an index beyond the list on the nearest valid choice; with four sort
            // types, 7 becomes 3.
            sort_type = SortTypes[Math.Clamp(value, 0, SortTypes.Count - 1)];
            ShowSortOptions(View.sort_options, Index(SortTypes, sort_type), expanded: false);
            isOpenSortType = true;
            FetchCatalogue();
        }
        else
        {
            // The first tap leaves sort_type alone and requests nothing. It spreads the list out
            // with the current choice highlighted.
            ShowSortOptions(View.sort_options, Index(SortTypes, sort_type), expanded: true);
            isOpenSortType = false;
        }
    }

    public void Sort_PriceType(int value)
    {
        app.Sound.Click();
        if (!isOpenPriceType)
        {
            // Same two-tap scheme as Sort_Type, with its own open flag, so the two lists can be
            // open independently.
            sort_price_type = PriceTypes[Math.Clamp(value, 0, PriceTypes.Count - 1)];
            ShowSortOptions(View.price_options, Index(PriceTypes, sort_price_type), expanded: false);
            isOpenPriceType = true;
            FetchCatalogue();
        }
        else
        {
            ShowSortOptions(View.price_options, Index(PriceTypes, sort_price_type), expanded: true);
            isOpenPriceType = false;
        }
    }

    private static int Index(IReadOnlyList<string> list, string value)
    {
        for (var i = 0; i < list.Count; i++) if (list[i] == value) return i;
        // An unknown text falls back to the first option, so a button is still highlighted.
        return 0;
    }

    /// <summary>
    /// Draws a drop-down in either state. Closed, the chosen button alone is visible at the top
    /// position; open, the buttons are stacked downwards in list order.
    /// </summary>
    private static void ShowSortOptions(List<Button> options, int chosen, bool expanded)
    {
        for (var i = 0; i < options.Count; i++)
        {
            var option = options[i];
            option.Active = expanded || i == chosen;
            option.PictureKey = i == chosen ? "ui/button_blue" : "ui/button_gray";
            // Each open option sits one button height plus a 6-unit gap below the previous one:
            // with a height of 40, option 2 is at -92.
            option.LocalPosition = new Vector3(0, expanded ? -i * (option.Size.Y + 6) : 0, 0);
        }
    }

    private SequenceHandle FetchCatalogue() => host.Start(CO_GetShopDB(), View.Root);

    public IEnumerator CO_GetShopDB()
    {
        ui.OpenMiniLoading();
        // Copied before the request because the player can change tab or filter while it runs. The
        // glove test after the answer must look at what was asked for, not at the present fields.
        var category = data_type;
        var filter = sort_price_type;
        var call = app.Backend.Post(PricePath, new BackendForm
        {
            { "data_type", category },
            { "sort_type", sort_type },
            { "price_type", filter },
        });
        yield return call;
        ui.CloseMiniLoading();
        // An answer that is not a JSON array counts as a failure too. The previous list and grid
        // then stay as they were.
        if (!call.IsSuccess || call.Json is not JsonArray list)
        {
            host.Log.LogError($"GetShopDB failed: {call.Error ?? call.Text}");
            yield break;
        }
        // Open_Data and the price editor work on this list, so it has to be replaced before the
        // grid is rebuilt.
        Db.shop_price = list;
        // The glove stats table must hold every glove, so only an unfiltered list replaces it.
        if (category == "glove" && filter == "all") Db.shop_glove = (JsonArray)list.DeepClone();
        Open_Data();
    }

    /// <summary>Builds the grid from <c>shop_price</c> for the current category.</summary>
    public void Open_Data()
    {
        for (var i = 0; i < View.menu_tabs.Count; i++) View.menu_tabs[i].PictureKey = i == select_menu ? "ui/tab_on" : "ui/tab_off";
        View.btn_color.Active = false;
        View.btn_equip.Active = false;
        View.btn_buy.Active = false;
        View.btn_gift.Active = false;
        // Gloves are previewed on a separate hand picture, so the dressed figure is hidden on tab
        // 0 and the hand on the others.
        var glove = select_menu == 0;
        View.skin.Root.Active = !glove;
        View.obj_hand.Active = glove;
        if (select_menu == 1)
        {
            // The picker starts from the colour the preview has now, so adjusting begins at the
            // present tint.
            View.fcp.SetColor(View.skin.img_base_body.Color);
            View.btn_color.Active = true;
        }
        else if (select_menu == 2)
        {
            View.fcp.SetColor(View.skin.img_hair.Color);
            View.btn_color.Active = true;
        }

        View.p_glove_info.Active = false;
        View.p_acc_sub.Active = false;
        View.text_item_title.Content = "";
        View.text_good.Content = "";
        // Hide every tile first. The fill loop shows just those that receive an entry, and lookups
        // ignore hidden tiles, so items of the previous category cannot be found by accident.
        foreach (var item in View.items) item.Root.Active = false;

        if (data_type == "glove")
        {
            selected_item_idx = Db.glove;
            ShowGloveInfo(Db.glove);
        }
        else
        {
            // The five accessory sub-slots share one catalogue category but have separate skin
            // keys, so the item in use is read by sub-slot: acc_sub 2 reads "acc_02".
            selected_item_idx = skin_json.ReadInt(data_type == "acc" ? AccKeys[acc_sub] : data_type);
            if (data_type == "acc")
            {
                View.p_acc_sub.Active = true;
                ShowAccSubTabs();
            }
        }

        var entries = Db.shop_price;
        if (entries.Count > View.items.Count)
            host.Log.LogError($"Open_Data: {entries.Count} items for {View.items.Count} tiles; the rest are not shown");
        // Stops at the shorter of list and tiles. An entry that is not an object is skipped and
        // its tile stays hidden.
        for (var i = 0; i < entries.Count && i < View.items.Count; i++)
        {
            if (entries[i] is not JsonObject entry) continue;
            var tile = View.items[i];
            tile.Root.Active = true;
            tile.Init_Item(entry, data_type, Db.ImageDb);
            tile.text_title.Content = ShownTitle(tile);
        }
        // Marks owned items after the tiles are filled, since the lookup goes by each tile's idx.
        // A missing list marks nothing.
        if (Db.shop[data_type] is JsonArray owned)
        {
            foreach (var n in owned)
            {
                var number = JsonRead.AsInt(n, -1);
                // An owned item may have no tile, for example when the price filter leaves it out
                // of the catalogue.
                if (GetShopItem(number) is not { } tile) continue;
                tile.SetPurchase();
                // The item in use gets its mark inside the owned loop, so it needs to be both
                // owned and on the grid.
                if (number == selected_item_idx) tile.SetSelected(true);
            }
        }
        // Has to come before scrolling, because TargetFor works from the content height set here.
        LayoutGrid();
        ScrollToTile(View.items[0]);
    }

    private void LayoutGrid()
    {
        var shown = View.items.Count(t => t.Root.Active);
        // Division rounded up, so a part-filled last row counts: with 4 columns, 9 tiles give (9 +
        // 3) / 4 = 3 rows.
        var rows = (shown + ShopView.Columns - 1) / ShopView.Columns;
        // 32 units of padding, the rows, and a 24-unit gap between neighbouring rows (3 rows have
        // 2 gaps). It is never less than the viewport, so a short or empty list still fills it.
        var height = Math.Max(View.scroll_shop.Size.Y, 32 + rows * ShopItem.Height + Math.Max(0, rows - 1) * 24);
        View.content.Size = new Vector2(View.content.Size.X, height);
        View.content.RebuildLayout();
    }

    /// <summary>
    /// Finds a tile by item number among the visible ones; null if the item is not on the grid.
    /// Hidden tiles may still carry an idx from an earlier category.
    /// </summary>
    public ShopItem? GetShopItem(int idx) => View.items.FirstOrDefault(t => t.Root.Active && t.idx == idx);

    /// <summary>
    /// A missing list counts as not owned. Unreadable entries become int.MinValue so that they do
    /// not match an ordinary item number.
    /// </summary>
    public bool CheckExists(string type, int value) =>
        Db.shop[type] is JsonArray list && list.Any(n => JsonRead.AsInt(n, int.MinValue) == value);

    // ================= selecting and preview =================

    public void ClickItem(ShopItem tile)
    {
        ArgumentNullException.ThrowIfNull(tile);
        app.Sound.Click();
        // Clears the previous choice on the visible tiles before the new one is checked. The item
        // in use is passed along so that a tile can tell whether it is that item.
        foreach (var item in View.items.Where(t => t.Root.Active)) item.ClearSelection(selected_item_idx);
        tile.SetChecked();
        current_select_idx = tile.idx;
        // Must be stored before ShowMySkin below, which takes the accessory to draw from this
        // array.
        if (data_type == "acc") current_select_acc_idx[acc_sub] = tile.idx;

        View.btn_gift.Active = false;
        View.btn_buy.Active = false;
        View.btn_equip.Active = false;
        if (!isGiftMode)
        {
            // An owned item can be equipped, any other can be bought; the two buttons are not
            // shown together.
            if (tile.purchase) View.btn_equip.Active = true;
            else View.btn_buy.Active = true;
        }
        else
        {
            // Free items are everybody's already; only priced ones can be gifted.
            View.btn_gift.Active = tile.price > 0;
        }

        View.text_item_title.Content = ShownTitle(tile);
        View.text_good.Content = "<color=#FF5454>" + UIManager.ChangeNumber(Math.Max(0, tile.good).ToString(CultureInfo.InvariantCulture)) + ui.TransText("k_shop_buyers");
        ShowMySkin(tile);
        ScrollToTile(tile);
    }

    /// <summary>
    /// Changes the preview alone. skin_json and Db.glove stay untouched, which is what lets Reset
    /// bring the saved look back.
    /// </summary>
    private void ShowMySkin(ShopItem tile)
    {
        if (data_type == "glove")
        {
            View.img_glove.PictureKey = Db.ImageDb.GlovePicture(tile.idx);
            host.Tweens.Kill(View.img_glove);
            host.Tweens.ShakePosition(View.img_glove, 0.2, 5);
            ShowGloveInfo(tile.idx);
            return;
        }
        var key = data_type == "acc" ? AccKeys[acc_sub] : data_type;
        var part = View.skin.Part(key);
        View.skin.SetPart(key, data_type == "acc" ? current_select_acc_idx[acc_sub] : tile.idx);
        // A shake cut short can leave the part off its place, so it is stopped and moved back to
        // zero before a new one starts.
        host.Tweens.Kill(part);
        part.LocalPosition = Vector3.Zero;
        host.Tweens.ShakePosition(part, 0.2, data_type == "wing" ? 1 : 5);
    }

    private void ShowGloveInfo(int idx)
    {
        View.p_glove_info.Active = true;
        // Looks in the glove table rather than the current catalogue, which may be filtered or
        // hold another category.
        var entry = Db.shop_glove.OfType<JsonObject>().FirstOrDefault(e => e.ReadInt("idx", int.MinValue) == idx);
        var stats = entry?["stats"];
        View.text_att.Content = "+" + stats.ReadInt("att").ToString(CultureInfo.InvariantCulture);
        View.text_hp.Content = "+" + stats.ReadInt("hp").ToString(CultureInfo.InvariantCulture);
        View.text_def.Content = "+" + stats.ReadInt("def").ToString(CultureInfo.InvariantCulture);
        // Up to two decimals without trailing zeros: 2.5 shows as +2.5% and 3 as +3%.
        View.text_critical.Content = "+" + stats.ReadDouble("critical").ToString("0.##", CultureInfo.InvariantCulture) + "%";
    }

    private void ScrollToTile(ShopItem tile)
    {
        // The catalogue is also filled while the shop is hidden (at the lobby's start): nothing to watch glide there.
        if (!View.p_shop.ActiveInHierarchy)
        {
            View.scroll_shop.VerticalNormalizedPosition = TargetFor(tile);
            return;
        }
        host.Start(CO_ScrollTo(View.scroll_shop, TargetFor(tile), 5f), View.p_shop);
    }

    /// <summary>
    /// Turns a tile's row into a scroll position, where 1 is the top and 0 the bottom. A tile that
    /// is not visible counts as the first one.
    /// </summary>
    private float TargetFor(ShopItem tile)
    {
        var shown = View.items.Where(t => t.Root.Active).ToList();
        var index = Math.Max(0, shown.IndexOf(tile));
        var rows = (shown.Count + ShopView.Columns - 1) / ShopView.Columns;
        var row = index / ShopView.Columns;
        var rowStep = ShopItem.Height + 24;
        var overflow = View.content.Size.Y - View.scroll_shop.Size.Y;
        // With one row or practically no overflow there is nothing to scroll. Returning here also
        // avoids dividing by zero below.
        if (rows <= 1 || overflow <= 1) return 1f;
        // Row offset as a share of the scrollable height: row 2 with a step of 200 and an overflow
        // of 800 gives 1 - 400 / 800 = 0.5. Lower rows are clamped to 0, the bottom.
        return Math.Clamp(1f - row * rowStep / overflow, 0f, 1f);
    }

    private IEnumerator CO_ScrollTo(ScrollRect scroll, float target, float speed)
    {
        while (Math.Abs(scroll.VerticalNormalizedPosition - target) > 0.001f)
        {
            // A frame counts as at least 1/60 s, so the step is never zero and the loop ends. At
            // speed 5 that is about 0.083 a step, or roughly 12 steps for the full range.
            var step = speed * (float)Math.Max(host.DeltaTime, 1.0 / 60);
            var from = scroll.VerticalNormalizedPosition;
            // Lands on the target once it is within one step; otherwise the position could swing
            // back and forth around it.
            scroll.VerticalNormalizedPosition = Math.Abs(target - from) <= step ? target : from + Math.Sign(target - from) * step;
            yield return null;
        }
        scroll.VerticalNormalizedPosition = target;
    }

    public void Reset()
    {
        app.Sound.Click();
        View.skin.SetSkin(skin_json, true);
        View.img_glove.PictureKey = Db.ImageDb.GlovePicture(Db.glove);
        if (GetShopItem(selected_item_idx) is { } tile) ClickItem(tile);
        // Comes after ClickItem, which on the accessory tab stores the clicked idx in this array
        // again.
        Array.Clear(current_select_acc_idx);
    }

    public void SetAccSub(int value)
    {
        app.Sound.Click();
        acc_sub = Math.Clamp(value, 0, AccKeys.Count - 1);
        ShowAccSubTabs();
        // Each sub-slot wears its own item, so the item in use must be read again before ClickItem
        // passes it to the tiles.
        selected_item_idx = skin_json.ReadInt(AccKeys[acc_sub]);
        // Brings back the last choice made in this sub-slot. The entry is 0 until something is
        // clicked there, so without a visible tile numbered 0 nothing is selected.
        if (GetShopItem(current_select_acc_idx[acc_sub]) is { } tile) ClickItem(tile);
    }

    private void ShowAccSubTabs()
    {
        for (var i = 0; i < View.acc_subs.Count; i++)
        {
            View.acc_subs[i].Interactable = i != acc_sub;
            View.acc_subs[i].PictureKey = i == acc_sub ? "ui/tab_on" : "ui/tab_off";
        }
    }

    // ================= buying and equipping =================

    /// <summary>Charges a price in gold (type 0) or gems (type 1); short of it, tells the player and offers the store.</summary>
    public bool CheckPrice(long price, int price_type)
    {
        // Limits the price to what an int can hold before the cast, which would otherwise wrap
        // around. The balance checks below compare with the full price.
        var amount = (int)Math.Clamp(price, 0, int.MaxValue);
        if (price_type == 0 && Db.gold >= price)
        {
            goods.UseGold(amount);
            return true;
        }
        if (price_type == 1 && Db.gem >= price)
        {
            goods.UseGem(amount);
            return true;
        }
        // Reached when the balance is too low or the type is neither 0 nor 1. With 300 gold, a
        // gold price of 500 shows the gold message, opens the store and returns false.
        ui.OpenToast(ui.TransText(price_type == 1 ? "k_lack_of_gem" : "k_lack_of_gold"));
        goods.OpenStore();
        return false;
    }

    public void BuyItem()
    {
        if (isGiftMode || SelectedTile is not { } tile) return;
        // Last of the checks because a success has already spent the money; a test that failed
        // after it would leave the player charged for nothing.
        if (!CheckPrice(tile.price, tile.price_type)) return;
        // The purchase request is what charges the price on the server; the spend's own save waits for it.
        goods.BeginServerOperation();
        // The category is passed along so that the purchase stays with the item clicked, even if
        // the tab changes during the request.
        host.Start(CO_BuyItem(tile, data_type), View.Root);
    }

    private IEnumerator CO_BuyItem(ShopItem tile, string category)
    {
        ui.OpenMiniLoading();
        var idx = tile.idx;
        // Ownership and equipment are updated before the form is built, because it carries the
        // whole shop and skin data and must already include the new item.
        AddOwned(category, idx);
        Equip(category, idx);
        selected_item_idx = idx;
        var call = app.Backend.Post(BuyPath, new BackendForm
        {
            { "id", Db.id ?? "" },
            { "glove", Db.glove },
            { "skin", skin_json },
            { "shop_data", Db.shop },
            { "data_type", category },
            { "idx", idx },
        });
        yield return call;
        // Closes the operation begun in BuyItem. It stands before the result test so that a failed
        // request ends it as well.
        goods.EndServerOperation();
        // Stricter than IsSuccess: a request can go through and still carry another word from the
        // server, which is then what gets logged.
        if (call.Is("success")) ui.OpenToast(ui.TransText("k_thanks_purchase"));
        else host.Log.LogError($"BuyItem: {(call.IsSuccess ? call.Word : call.Error)}");

        ScrollToTile(tile);
        tile.Unlock(app.Sound, effects);
        View.btn_buy.Active = false;
        View.btn_equip.Active = false;
        RefreshLobby();
        // The colour panel hides the main menu, so a purchase made with it open puts both back to
        // normal.
        View.p_main_menu.Active = true;
        View.p_color.Active = false;
        ShopQuest(category);
        ui.CloseMiniLoading();
    }

    public void SaveDB()
    {
        if (isGiftMode || SelectedTile is not { } tile) return;
        host.Start(CO_SaveDB(tile.idx), View.Root);
    }

    private IEnumerator CO_SaveDB(int idx)
    {
        ui.OpenMiniLoading();
        var category = data_type;
        Equip(category, idx);
        selected_item_idx = idx;
        // Removes the old mark from every tile, hidden ones included, so that one tile is marked
        // afterwards.
        foreach (var item in View.items) item.SetSelected(false);
        // Number 0, or an item that is no longer on the grid, marks the first tile instead.
        if (idx != 0 && GetShopItem(idx) is { } tile)
        {
            ScrollToTile(tile);
            tile.SetSelected(true);
        }
        else View.items[0].SetSelected(true);
        View.btn_buy.Active = false;
        View.btn_equip.Active = false;
        // The lobby's glove picture changes at once; the full lobby refresh waits in CO_SaveItem
        // for the request to go through.
        ShowLobbyLook();
        yield return CO_SaveItem(category);
    }

    /// <summary>Sends the equipment (glove and skin); a call that went through refreshes the lobby and counts the quest.</summary>
    private IEnumerator CO_SaveItem(string category)
    {
        var call = app.Backend.Post(SaveItemPath, new BackendForm
        {
            { "id", Db.id ?? "" },
            { "glove", Db.glove },
            { "skin", skin_json },
        });
        yield return call;
        // Ends the loading display opened by the callers, CO_SaveDB and SaveColor. Whoever starts
        // this coroutine has to open it first.
        ui.CloseMiniLoading();
        if (!call.IsSuccess)
        {
            host.Log.LogError($"SaveItem failed: {call.Error}");
            yield break;
        }
        host.Log.Log("SaveItem: " + call.Word);
        RefreshLobby();
        ShopQuest(category);
    }

    /// <summary>
    /// Gloves are kept in the profile itself, everything else in skin_json. An accessory goes under
    /// its sub-slot's key, although ownership is listed under "acc" for all five.
    /// </summary>
    private void Equip(string category, int idx)
    {
        if (category == "glove") Db.glove = idx;
        else if (category == "acc") skin_json[AccKeys[acc_sub]] = idx;
        else skin_json[category] = idx;
    }

    /// <summary>Appends an item to the owned list of its category unless it is there already; true if it was added.</summary>
    public bool AddOwned(string category, int idx)
    {
        if (CheckExists(category, idx)) return false;
        // The first item of a category has no list yet, so one is created and attached to the
        // profile before the item is added.
        if (Db.shop[category] is not JsonArray list)
        {
            list = new JsonArray();
            Db.shop[category] = list;
        }
        list.Add(idx);
        return true;
    }

    // ================= colours =================

    public void OpenColorPanel()
    {
        // The main menu gives way to the colour panel. CloseColorPanel and SaveColor both have to
        // bring it back.
        View.p_main_menu.Active = false;
        ui.OpenPanel(View.p_color);
    }

    public void CloseColorPanel()
    {
        View.p_main_menu.Active = true;
        ui.ClosePanel(View.p_color);
    }

    /// <summary>The picker's colour was set: tint the preview's body (and head) or hair.</summary>
    public void EndPoint()
    {
        var colour = View.fcp.Color;
        if (data_type == "body")
        {
            View.skin.img_base_body.Color = colour;
            // Head and body are separate images and get the same colour so that the skin tone
            // matches.
            View.skin.img_base_head.Color = colour;
        }
        else if (data_type == "hair")
        {
            View.skin.img_hair.Color = colour;
        }
        else return;
        // Kept for SaveColor. Until that runs the tint exists on the preview alone, and in other
        // categories the method returns before reaching this line.
        hex_code = colour.ToHexRgb();
    }

    public void SaveColor()
    {
        if (data_type is not ("body" or "hair")) return;
        ui.OpenMiniLoading();
        // Stored beside the item numbers in skin_json under its own key, for example "#FFFFFF" in
        // hair_color, so the whole skin is posted with it.
        skin_json[data_type == "body" ? "body_color" : "hair_color"] = "#" + hex_code;
        View.p_main_menu.Active = true;
        ui.ClosePanel(View.p_color);
        ShowLobbyLook();
        host.Start(CO_SaveItem(data_type), View.Root);
    }

    // ================= gifts =================

    public void OpenGift()
    {
        if (SelectedTile is not { } tile) return;
        View.text_gift_to.Content = "To. " + gift_nick;
        View.gift_goods.ShowReward(data_type, tile.idx, tile.title, host.Localization);
        View.if_gift_message.Text = "";
        ui.OpenPanel(View.p_gift);
    }

    public void SendGift()
    {
        var message = View.if_gift_message.Text;
        if (string.IsNullOrWhiteSpace(message))
        {
            ui.OpenToast(ui.TransText("k_enter_message"));
            return;
        }
        // Needs gift mode, a recipient and a chosen item. These come before CheckPrice because
        // that call spends the money.
        if (!isGiftMode || gift_id.Length == 0 || SelectedTile is not { } tile) return;
        if (!CheckPrice(tile.price, tile.price_type)) return;
        // The player's own nickname becomes the mail title and the push title, so the recipient
        // sees who sent the gift.
        var title = Db.res_nick ?? Db.nick ?? "";
        goods.BeginServerOperation();
        // The recipient and item are passed as values: closing the shop clears gift_id, and that
        // may happen while the request is still running.
        host.Start(CO_SendGift(gift_id, title, message, data_type, tile.idx), View.Root);
        ui.OpenToast(ui.TransText("k_gift_sent"));
        ui.ClosePanel(View.p_gift);
    }

    // Catalogue titles are Korean: while an item keeps its catalogue title, the string table gives it
    // in the player's language (a title an administrator changed is shown as it is).
    private string ShownTitle(ShopItem tile) => Goods.ItemTitle(host.Localization, tile.category, tile.idx, tile.title);

    /// <summary>
    /// A gift is a reward mail only the server may write: it charges the price and puts the item into the
    /// recipient's mailbox; then the recipient gets a push message.
    /// </summary>
    private IEnumerator CO_SendGift(string recipient, string title, string body, string category, int idx)
    {
        var call = app.Backend.Post(GiftPath, new BackendForm
        {
            { "id", Db.id ?? "" }, { "gift_id", recipient }, { "data_type", category }, { "idx", idx }, { "title", title }, { "body", body },
        });
        yield return call;
        // Matches the BeginServerOperation in SendGift and runs before the result test, so it is
        // reached on failure too.
        goods.EndServerOperation();
        if (!call.Is("success"))
        {
            host.Log.LogError($"SendGift: {(call.IsSuccess ? call.Word : call.Error)}");
            yield break;
        }
        // Sent after the server has confirmed the gift, so no push announces a mail that was not
        // written.
        ui.SendPush(recipient, title, body);
    }

    public void OpenUserInfo()
    {
        // Does nothing unless a lobby manager is registered and has set its information card hook.
        if (app.Host.Managers.Has<LobbyManager>() && app.Get<LobbyManager>()?.Hooks.ShowInfoCard is { } open) open(gift_id);
    }

    // ================= administrator editor =================

    public void OpenChangeItem()
    {
        if (!Db.admin || SelectedTile is not { } tile) return;
        // Shows the original price in the editor's unit; ChangePrice divides by the same factor on
        // the way back.
        View.if_price.Text = (tile.original_price * AdminPriceFactor).ToString(CultureInfo.InvariantCulture);
        View.if_title.Text = tile.title;
        View.toggle_new.IsOn = tile.isNew;
        View.if_att.Text = tile.stats.ReadInt("att").ToString(CultureInfo.InvariantCulture);
        View.if_hp.Text = tile.stats.ReadInt("hp").ToString(CultureInfo.InvariantCulture);
        View.if_def.Text = tile.stats.ReadInt("def").ToString(CultureInfo.InvariantCulture);
        View.if_critical.Text = tile.stats.ReadInt("critical").ToString(CultureInfo.InvariantCulture);
        ui.OpenPanel(View.p_change_item);
    }

    public void ChangePrice(int price_type)
    {
        var typed = View.if_price.Text;
        // Empty text, anything but a whole number and negative values share one message. Zero is
        // accepted.
        if (string.IsNullOrWhiteSpace(typed) || !long.TryParse(typed.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var price) || price < 0)
        {
            ui.OpenToast(ui.TransText("k_admin_no_price"));
            return;
        }
        if (!TryStat(View.if_att, out var att) || !TryStat(View.if_hp, out var hp) || !TryStat(View.if_def, out var def) || !TryStat(View.if_critical, out var critical))
        {
            ui.OpenToast(ui.TransText("k_error"));
            return;
        }
        if (SelectedTile is not { } tile) return;
        var stats = new JsonObject { ["att"] = att, ["hp"] = hp, ["def"] = def, ["critical"] = critical };
        // Whole-number division drops the remainder: 1900 / 180 sends 10, and anything below 180
        // sends 0.
        host.Start(CO_ChangePrice(tile.idx, price_type, price / AdminPriceFactor, View.toggle_new.IsOn ? 1 : 0, View.if_title.Text, stats), View.Root);
    }

    // An empty stat field counts as 0; anything else must be a whole number of at least 0.
    private static bool TryStat(InputField field, out int value)
    {
        // Needed for the empty field, where the test below succeeds without calling TryParse and
        // the out value would otherwise be unset.
        value = 0;
        var text = field.Text.Trim();
        return text.Length == 0 || (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= 0);
    }

    private IEnumerator CO_ChangePrice(int idx, int price_type, long price, int isNew, string title, JsonObject stats)
    {
        ui.OpenLoading();
        // Remembered so that the redraw at the end can tell whether the player is still on the
        // edited category.
        var category = data_type;
        var call = app.Backend.Post(ChangePricePath, new BackendForm
        {
            { "item_id", category },
            { "idx", idx },
            { "price_Type", price_type },
            { "new_item", isNew },
            { "change_price", price.ToString(CultureInfo.InvariantCulture) },
            { "change_title", title },
            { "change_stats", stats },
        });
        yield return call;
        ui.CloseLoading();
        View.p_change_item.SetActive(false);
        if (!call.Is("success"))
        {
            host.Log.LogError("에러 : " + (call.IsSuccess ? call.Word : call.Error));
            yield break;
        }
        // Updates the loaded entry in place, so the grid can show the new values without fetching
        // the catalogue again.
        if (Db.shop_price.OfType<JsonObject>().FirstOrDefault(e => e.ReadInt("idx", int.MinValue) == idx) is { } entry)
        {
            entry["type"] = price_type;
            entry["price"] = price;
            entry["new"] = isNew;
            entry["title"] = title;
            // A JSON node can have one parent only, so a clone is attached here in case the
            // original already belongs to the posted form.
            entry["stats"] = stats.DeepClone();
        }
        ui.OpenToast(ui.TransText("k_admin_price_changed"));
        yield return null;
        // If the tab has changed meanwhile, the grid belongs to another category and is left
        // alone.
        if (category == data_type) Open_Data();
    }

    // ================= lobby and quests =================

    private void ShowLobbyLook()
    {
        if (app.Host.Managers.Has<LobbyManager>() && app.Get<LobbyManager>() is { } lobby)
            lobby.img_glove.PictureKey = Db.ImageDb.GlovePicture(Db.glove);
    }

    private void RefreshLobby()
    {
        // A lobby that is ready redraws its player information; without one, the player data is
        // initialised directly in Db.
        if (app.Host.Managers.Has<LobbyManager>() && app.Get<LobbyManager>() is { IsReady: true } lobby) lobby.SetPlayerInfo();
        else Db.InitPlayerData();
    }

    /// <summary>The daily quest a purchase or change in a category counts for.</summary>
    public static int? ShopQuestOf(string category) => category switch
    {
        "glove" => 13,
        "hair" => 14,
        "top" or "pants" => 15,
        "shoes" => 16,
        "acc" => 17,
        _ => null,
    };

    public void ShopQuest(string category)
    {
        // Categories without a quest, such as body, face, wing and pet, count for nothing.
        if (ShopQuestOf(category) is { } quest) CountQuest(quest);
    }

    private void CountQuest(int idx)
    {
        // Skips a quest that has no entry today or is already done, so repeated purchases do not
        // push a finished quest further.
        if (quests.Entry(QuestManager.DailyQuest, idx) is null || quests.CheckDoneQuest(QuestManager.DailyQuest, idx)) return;
        quests.AddClearValue(QuestManager.DailyQuest, idx, 1);
        quests.UpdateQuest();
    }
}
