/*
 * Drives the shop screen through a simulated client against a test game server and checks results
 * on both sides. A test seeds the server account, opens the shop with OpenAsync, loads a category
 * with ShowTab, then picks a tile and presses buttons by name. Seeding has to come before opening,
 * because the client is built from the account record as it stands at that moment. Local effects
 * are asserted straight after a click; server effects are read back once RunUntil has seen a toast
 * or the loading panel close. One test gives the client no server, so that its fetch fails.
 */
using System.Text.Json.Nodes;
using Quorbel.Client.Economy;
using Quorbel.Client.Tests.Support;
using Quorbel.Engine.Ui;

namespace Quorbel.Client.Tests.Economy;

/// <summary>
/// Expected prices follow from the stored number: a gold price is charged at 350 times it (5 gives
/// 1,750), while the administrator's price field works at 180 times it (8 gives 1440). The two
/// factors are separate, so changing one must not move the other's expectations.
/// </summary>
public sealed class ShopManagerTests
{
    /// <summary>
    /// Reads the account from the server and builds the client from that text, so later changes to
    /// the server row do not reach this client by themselves. The caller owns the returned client
    /// and must dispose it, which the tests do with a discard-style using variable.
    /// </summary>
    private static async Task<(EconomyClient Client, ShopManager Shop)> OpenAsync(GameServer server)
    {
        var c = new EconomyClient(server, (await server.AccountAsync()).ToJsonString(), withShop: true);
        await c.LoadQuestListAsync(server);
        var shop = c.App.Get<ShopManager>()!;
        shop.OpenShopLobby();
        // Gives the lobby shop half a second of client time to open before a test presses anything
        // in it.
        c.Run(0.5);
        return (c, shop);
    }

    /// <summary>
    /// Switches category and returns only when its catalogue has arrived. It goes through the real
    /// tab button, so the request and the grid rebuild are exercised as well.
    /// </summary>
    private static void ShowTab(EconomyClient c, ShopManager shop, int tab)
    {
        // Emptying the catalogue first is what makes the wait below meaningful: otherwise the
        // previous tab's items would satisfy Count > 0 at once, and the test would go on with the
        // wrong tiles.
        c.Db.shop_price = new JsonArray();
        c.App.Host.Ui.Click($"btn_tab_{tab}");
        c.RunUntil(() => c.Db.shop_price.Count > 0 && !c.Ui.p_load_mini.Active, "the catalogue of tab " + tab);
        c.Run(0.3);
    }

    /// <summary>
    /// Finds a tile by item number, not by grid position; tests that care about position use
    /// View.items instead. A missing item fails here with its number rather than later as a null
    /// reference.
    /// </summary>
    private static ShopItem Tile(ShopManager shop, int idx) => shop.GetShopItem(idx) ?? throw new Xunit.Sdk.XunitException($"no tile for item {idx}");

    private static void Click(EconomyClient c, ShopItem tile) => c.App.Host.Ui.Click(tile.Root.Path);

    /// <summary>
    /// Keeps the stored order and any duplicates, so comparing with [0, 1] also fails if an item
    /// was added twice.
    /// </summary>
    private static int[] Owned(JsonNode? shop, string category) => shop![category]!.AsArray().Select(n => n!.GetValue<int>()).ToArray();

    /// <summary>
    /// Follows one purchase from preview to saved account. The balance equals the price, which pins
    /// the boundary: having exactly enough must be accepted and must leave 0, not be refused.
    /// </summary>
    [Fact]
    public async Task Buying_with_exactly_the_price_leaves_nothing_owns_the_item_once_wears_it_and_is_kept_by_the_server()
    {
        await using var server = await GameServer.StartAsync();
        await server.SaveBalancesAsync(gold: 1750, gem: 0, energy: 0, goldKey: 0);
        var (c, shop) = await OpenAsync(server);
        using var _ = c;
        var ui = c.App.Host.Ui;
        ShowTab(c, shop, 2);

        var tile = Tile(shop, 1); // hair 1 is stored at 5 gold
        Assert.Equal("1,750", tile.text_price.Content);
        Assert.Equal("icon/gold", tile.img_price.PictureKey);
        Assert.True(Tile(shop, 0).img_purchase.Active && Tile(shop, 0).img_select.Active); // the starting hair
        Click(c, tile);
        Assert.True(ui.IsShown("btn_buy"));
        Assert.False(ui.IsShown("btn_equip"));
        Assert.Equal(c.Db.ImageDb.SkinPicture("hair", 1), shop.View.skin.img_hair.PictureKey); // previewed, not worn yet
        Assert.Equal(0, c.Db.skin["hair"]!.GetValue<int>());

        ui.Click("btn_buy");
        // Asserted before any client time runs, so the gold has to be deducted during the click
        // itself and not when the server answers.
        Assert.Equal(0, c.Db.gold);
        c.RunUntil(() => c.Ui.toast_message.Contains(ShopManager.ThanksToast) && !c.Ui.p_load_mini.Active, "the purchase");
        // The thanks toast does not mean that the saves are finished. One second lets any that
        // follow it start, and the next wait lets them end; reading the account earlier could
        // return the old state.
        c.Run(1);
        c.RunUntil(() => !c.Ui.p_load_mini.Active, "the saves");
        Assert.Equal([0, 1], Owned(c.Db.shop, "hair"));
        Assert.Equal(1, c.Db.skin["hair"]!.GetValue<int>());
        // The same tile object from before the purchase is checked, so the grid has to update its
        // flags in place or this reference goes stale.
        Assert.True(tile.purchase && tile.img_purchase.Active);
        Assert.False(ui.IsShown("btn_buy"));

        var saved = await server.AccountAsync();
        Assert.Equal(0, saved["gold"]!.GetValue<int>());
        Assert.Equal([0, 1], Owned(saved["shop"], "hair"));
        Assert.Equal(1, saved["skin"]!["hair"]!.GetValue<int>());
        // The item's buyer count in the catalogue rises from the purchase, which makes it 1 on a
        // fresh server.
        Assert.Equal(1, (await ServerEntry(server, "hair", 1))["good"]!.GetValue<int>());

        // The owned tile now offers equipping; buying it again would not list it twice.
        Click(c, tile);
        Assert.True(ui.IsShown("btn_equip"));
        Assert.False(ui.IsShown("btn_buy"));
        // Refills only the client's balance. BuyItem is then called directly because the buy
        // button is hidden for an owned item, so the method's own handling of duplicates is what
        // gets tested.
        c.Db.gold = 1750;
        shop.BuyItem();
        // Counts to two because the first thanks toast is still in the list; a plain Contains
        // would pass before the second purchase had finished.
        c.RunUntil(() => c.Ui.toast_message.Count(t => t == ShopManager.ThanksToast) == 2, "the second purchase");
        Assert.Equal([0, 1], Owned(c.Db.shop, "hair"));
        Assert.Equal(1, (await ServerEntry(server, "hair", 1))["good"]!.GetValue<int>()); // a buyer counts once
    }

    /// <summary>
    /// Each row is one unit below the price with the other currency at zero: 8 × 350 = 2,800
    /// against 2,799 gold, and 20 against 19 gems. The gem row shows that the shortage toast
    /// depends on the item's currency.
    /// </summary>
    [Theory]
    [InlineData(2, 2799, 0, "k_lack_of_gold")] // stored at 8 gold: 2,800
    [InlineData(7, 0, 19, "k_lack_of_gem")]    // stored at 20 gems
    public async Task Short_of_the_price_nothing_is_bought_and_the_store_slides_in(int idx, long gold, long gem, string toast)
    {
        await using var server = await GameServer.StartAsync();
        await server.SaveBalancesAsync(gold, gem, 0, 0);
        var (c, shop) = await OpenAsync(server);
        using var _ = c;
        ShowTab(c, shop, 2);
        Click(c, Tile(shop, idx));
        c.App.Host.Ui.Click("btn_buy");
        // Lets the store panel finish its slide before its visibility is checked.
        c.Run(0.6);

        Assert.Equal(c.Ui.TransText(toast), c.Toast);
        Assert.True(c.Goods.View.p_store.ActiveInHierarchy);
        // A refused purchase must leave both balances as they were; the server's copy is checked
        // further down for the same reason.
        Assert.Equal((gold, gem), (c.Db.gold, c.Db.gem));
        Assert.Equal([0], Owned(c.Db.shop, "hair"));
        var saved = await server.AccountAsync();
        Assert.Equal([0], Owned(saved["shop"], "hair"));
        Assert.Equal(gold, saved["gold"]!.GetValue<long>());
    }

    /// <summary>
    /// Covers the three ways an equipped item is recorded: under a numbered accessory key, as item
    /// 0, and as the profile's glove field.
    /// </summary>
    [Fact]
    public async Task Equipping_an_accessory_in_sub_slot_three_wears_it_as_acc_03_and_item_0_marks_the_first_tile()
    {
        await using var server = await GameServer.StartAsync();
        // Grants the items directly in the database, before OpenAsync reads the account, so that
        // they can be equipped without buying them first.
        await server.SqlAsync("""UPDATE accounts SET shop = '{"acc":[0,3,5],"glove":[0,1]}' WHERE uid = @uid""");
        var (c, shop) = await OpenAsync(server);
        using var _ = c;
        var ui = c.App.Host.Ui;
        ShowTab(c, shop, 7);
        Assert.True(ui.IsShown("p_acc_sub"));

        ui.Click("btn_acc_sub_3");
        // The chosen sub-slot's button is disabled while it is selected; index 3 here is the slot
        // of btn_acc_sub_3.
        Assert.False(shop.View.acc_subs[3].Interactable);
        Click(c, Tile(shop, 5));
        Assert.Equal(c.Db.ImageDb.SkinPicture("acc", 5), shop.View.skin.Part("acc_03").PictureKey);
        Assert.True(ui.IsShown("btn_equip"));
        ui.Click("btn_equip");
        // Slot three writes acc_03 and must leave the plain acc key at 0. This is checked before
        // waiting, so the local skin changes on the click and the save follows.
        Assert.Equal((0, 5), (c.Db.skin["acc"]!.GetValue<int>(), c.Db.skin["acc_03"]!.GetValue<int>()));
        c.RunUntil(() => !c.Ui.p_load_mini.Active, "the equip");
        Assert.True(Tile(shop, 5).img_select.Active);
        var saved = await server.AccountAsync();
        Assert.Equal((0, 5), (saved["skin"]!["acc"]!.GetValue<int>(), saved["skin"]!["acc_03"]!.GetValue<int>()));

        // Item 0 ("nothing worn") marks the first tile of the grid, whichever item it shows.
        Click(c, Tile(shop, 0));
        ui.Click("btn_equip");
        Assert.Equal(0, c.Db.skin["acc_03"]!.GetValue<int>());
        // Uses the grid position on purpose, since for item 0 the mark belongs to the first cell
        // and not to a tile looked up by number.
        Assert.True(shop.View.items[0].img_select.Active);
        Assert.False(Tile(shop, 5).img_select.Active);
        c.RunUntil(() => !c.Ui.p_load_mini.Active, "the second equip");

        // Gloves are the profile's glove, not a skin key; the hand replaces the figure and shows the stats.
        ShowTab(c, shop, 0);
        Assert.False(shop.View.skin.Root.ActiveInHierarchy);
        Assert.True(shop.View.obj_hand.ActiveInHierarchy);
        Click(c, Tile(shop, 1));
        Assert.Equal(["+2", "+5", "+0", "+0%"], new[] { shop.View.text_att, shop.View.text_hp, shop.View.text_def, shop.View.text_critical }.Select(t => t.Content));
        ui.Click("btn_equip");
        Assert.Equal(1, c.Db.glove);
        c.RunUntil(() => !c.Ui.p_load_mini.Active, "the glove");
        Assert.Equal(1, (await server.AccountAsync())["glove"]!.GetValue<int>());
        // A glove key inside the skin would be a second record of the same choice, able to
        // disagree with the glove field.
        Assert.False(c.Db.skin.ContainsKey("glove"));
    }

    /// <summary>
    /// The colour passes through two forms: hex_code holds six digits without a hash, and the saved
    /// skin value has the hash in front. Picking a sample changes only the preview; the save button
    /// writes the profile.
    /// </summary>
    [Fact]
    public async Task A_body_tint_previews_at_once_and_is_saved_as_an_html_colour()
    {
        await using var server = await GameServer.StartAsync();
        var (c, shop) = await OpenAsync(server);
        using var _ = c;
        var ui = c.App.Host.Ui;
        ShowTab(c, shop, 1);
        Assert.True(ui.IsShown("btn_color"));
        ui.Click("btn_color");
        c.Run(0.6);
        Assert.False(ui.IsShown("p_main_menu"));
        ui.Click("sample_color_7"); // #FF5454
        Assert.Equal("FF5454", shop.hex_code);
        Assert.Equal("FF5454", shop.View.skin.img_base_head.Color.ToHexRgb());
        Assert.Equal("#FFFFFF", c.Db.skin["body_color"]!.GetValue<string>()); // not saved yet

        ui.Click("btn_save_color");
        Assert.Equal("#FF5454", c.Db.skin["body_color"]!.GetValue<string>());
        c.RunUntil(() => !c.Ui.p_load_mini.Active, "the colour save");
        Assert.True(ui.IsShown("p_main_menu"));
        Assert.Equal("#FF5454", (await server.AccountAsync())["skin"]!["body_color"]!.GetValue<string>());
    }

    /// <summary>
    /// Runs a gift from the friend's preview to the mail, and checks that neither the friend's look
    /// nor the gifted item ends up in the sender's own data.
    /// </summary>
    [Fact]
    public async Task Gift_mode_offers_only_gifting_and_a_gift_is_charged_and_mailed_to_the_recipient()
    {
        await using var server = await GameServer.StartAsync();
        await server.SaveBalancesAsync(gold: 5000, gem: 0, energy: 0, goldKey: 0);
        await server.AddAccountAsync("friend-uid", "친구");
        // Built by hand instead of through OpenAsync because gift mail needs the realtime
        // database, which that helper does not switch on.
        using var c = new EconomyClient(server, (await server.AccountAsync()).ToJsonString(), withShop: true, withDatabase: true);
        c.Db.InitPlayerData(); // the display nickname, as the lobby builds it at sign-in
        var shop = c.App.Get<ShopManager>()!;
        var friendSkin = (JsonObject)JsonNode.Parse("""{"hair":4,"body":2,"hair_color":"#112233","body_color":"#FFFFFF"}""")!;
        // Counts calls to the close callback, so that the end of the test can tell one call from
        // none or several.
        var closedBack = 0;
        shop.OpenGiftShop("friend-uid", "친구", friendSkin, () => closedBack++);
        c.Run(0.5);
        var ui = c.App.Host.Ui;
        ShowTab(c, shop, 2);
        Assert.Equal(c.Db.ImageDb.SkinPicture("hair", 4), shop.View.skin.img_hair.PictureKey); // the friend's look
        Assert.Equal("112233", shop.View.skin.img_hair.Color.ToHexRgb());

        Click(c, Tile(shop, 0)); // free: nothing to gift
        Assert.False(ui.IsShown("btn_gift") || ui.IsShown("btn_buy") || ui.IsShown("btn_equip"));
        Click(c, Tile(shop, 1));
        Assert.True(ui.IsShown("btn_gift"));
        Assert.False(ui.IsShown("btn_buy") || ui.IsShown("btn_equip"));
        ui.Click("btn_gift");
        c.Run(0.6);
        Assert.Equal("To. 친구", ui.TextOf("text_gift_to"));
        // A message of spaces counts as empty. The refusal has to come before the charge, which is
        // why the gold is still 5000 below.
        ui.Type("if_gift_message", "   ");
        ui.Click("btn_send_gift");
        Assert.Equal(ShopManager.NoMessageToast, c.Toast);
        Assert.Equal(5000, c.Db.gold);

        ui.Type("if_gift_message", "생일 축하해!");
        ui.Click("btn_send_gift");
        // 5 × 350 = 1,750 is taken at once, leaving 3,250, before the mail is known to have
        // arrived.
        Assert.Equal(5000 - 1750, c.Db.gold);
        Assert.Equal(ShopManager.GiftSentToast, c.Toast);
        string? box = null;
        // The condition also stores the JSON it finds, so the mail that ended the wait is the one
        // examined next. Single then fails if the gift was mailed more than once.
        c.RunUntil(() => (box = server.TreeJson("MailList/friend-uid")) is not null, "the gift mail");
        var mail = JsonNode.Parse(box!)!.AsObject().Single().Value!.AsObject();
        // Compares the whole mail as one tuple. The sender's coloured nickname is the title, the
        // typed message is the body, and the item travels as category, number and title, still
        // unread and unclaimed.
        Assert.Equal(
            (server.Uid, "friend-uid", "reward", "<color=" + c.Db.nick_color + ">결과왕</color>", "생일 축하해!", "hair", 1, Tile(shop, 1).title, false, false),
            (mail["sender_id"]!.GetValue<string>(), mail["recipient_id"]!.GetValue<string>(), mail["mail_type"]!.GetValue<string>(), mail["title"]!.GetValue<string>(),
             mail["body"]!.GetValue<string>(), mail["reward_type"]!.GetValue<string>(), mail["reward_value"]!.GetValue<int>(), mail["reward_title"]!.GetValue<string>(),
             mail["read"]!.GetValue<bool>(), mail["reward_done"]!.GetValue<bool>()));
        Assert.Equal(c.Db.res_nick, mail["sender_nick"]!.GetValue<string>());
        Assert.Equal([0], Owned(c.Db.shop, "hair")); // a gift is not the sender's
        // The server charged the gift it wrote; the sender's own save agrees with it.
        for (var i = 0; i < 200 && (await server.AccountAsync())["gold"]!.GetValue<long>() != 5000 - 1750; i++) c.Run(0.1);
        Assert.Equal(5000 - 1750, (await server.AccountAsync())["gold"]!.GetValue<long>());
        Assert.Equal(5000 - 1750, c.Db.gold);
        c.Run(0.6);
        ui.Click("btn_close_shop");
        Assert.Equal(1, closedBack);
        Assert.False(shop.isGiftMode);
        // Same object, not merely equal contents: after gift mode the shop must work on the
        // player's own skin again, or later equips would change a detached copy.
        Assert.Same(c.Db.skin, shop.skin_json);
        Assert.Equal(0, c.Db.skin["hair"]!.GetValue<int>()); // the friend's look never touched the player's own
    }

    /// <summary>
    /// Shows the loss in the price round trip. 1300 / 180 is about 7.2 and is stored as 7, so
    /// players see 7 × 350 = 2,450 and the editor reopens with 7 × 180 = 1260, not the 1300 that
    /// was typed.
    /// </summary>
    [Fact]
    public async Task Only_an_administrator_sees_the_editor_and_a_typed_price_is_stored_divided_by_180()
    {
        await using var server = await GameServer.StartAsync();
        // Has to precede OpenAsync, because the client learns its administrator flag when it is
        // set up.
        await server.MakeAdminAsync();
        var (c, shop) = await OpenAsync(server);
        using var _ = c;
        var ui = c.App.Host.Ui;
        Assert.True(c.Db.admin);
        Assert.True(ui.IsShown("btn_admin"));
        ShowTab(c, shop, 0);
        Click(c, Tile(shop, 2)); // glove 2 is stored at 8
        ui.Click("btn_admin");
        c.Run(0.6);
        Assert.Equal("1440", ui.TextOf("if_price"));

        ui.Type("if_price", "");
        ui.Click("btn_price_gold");
        Assert.Equal(ShopManager.NoPriceToast, c.Toast);

        ui.Type("if_price", "1300");
        ui.Click("btn_price_gold");
        c.RunUntil(() => c.Ui.toast_message.Contains(ShopManager.PriceChangedToast), "the price change");
        c.Run(0.3);
        Assert.False(shop.View.p_change_item.Active);
        Assert.Equal(7, (await ServerEntry(server, "glove", 2))["price"]!.GetValue<int>());
        Assert.Equal("2,450", Tile(shop, 2).text_price.Content); // 7 × 350

        Click(c, Tile(shop, 2));
        ui.Click("btn_admin");
        c.Run(0.6);
        Assert.Equal("1260", ui.TextOf("if_price"));
    }

    /// <summary>
    /// Hiding the button is only half of the rule. The fields are filled and ChangePrice is called
    /// directly, so the request goes out and the server has to turn it down.
    /// </summary>
    [Fact]
    public async Task A_player_who_is_no_administrator_has_no_editor_and_the_server_refuses_the_change()
    {
        await using var server = await GameServer.StartAsync();
        var (c, shop) = await OpenAsync(server);
        using var _ = c;
        Assert.False(c.App.Host.Ui.IsShown("btn_admin"));
        ShowTab(c, shop, 0);
        Click(c, Tile(shop, 2));
        shop.View.if_price.Text = "1800";
        shop.View.if_title.Text = "가짜 장갑";
        shop.ChangePrice(1);
        // Waits on the full loading panel, not the small one that the tabs use.
        c.RunUntil(() => !c.Ui.p_load.Active, "the refused change");
        Assert.Contains(c.Log.Lines, l => l.Message.StartsWith("에러 : ", StringComparison.Ordinal));
        // 1800 / 180 would have stored 10. The tile and the server must both still hold 8, so the
        // client may not apply the change ahead of the answer.
        Assert.Equal(8, Tile(shop, 2).json["price"]!.GetValue<int>());
        Assert.Equal(8, (await ServerEntry(server, "glove", 2))["price"]!.GetValue<int>());
    }

    [Fact]
    public async Task A_failed_catalogue_fetch_keeps_the_grid()
    {
        // No server is passed, so requests from this client fail. The account and a one-item
        // catalogue are supplied as literals instead.
        using var c = new EconomyClient(accountRecord: """{"id":"u1","shop":{"glove":[0]},"skin":{}}""", withShop: true);
        c.Db.shop_price = (JsonArray)JsonNode.Parse("""[{"idx":0,"price":0,"type":0,"new":1,"good":1234,"title":"기본 장갑","stats":{"att":0,"hp":0,"def":0,"critical":0}}]""")!;
        var shop = c.App.Get<ShopManager>()!;
        shop.OpenShopLobby();
        c.Run(0.5);
        Assert.True(shop.View.items[0].img_new.Active);
        Click(c, shop.View.items[0]);
        // 1234 buyers are shortened to 1.2 with a K, followed by the buyer suffix.
        Assert.Equal("<color=#FF5454>1.2" + Quorbel.Client.Shell.UIManager.NumberSuffixMarkup + "K" + ShopManager.BuyerSuffix, shop.View.text_good.Content);

        // Clicks the tab directly because ShowTab would empty the catalogue and then wait for
        // items that cannot arrive. Here the old list has to survive the failure.
        c.App.Host.Ui.Click("btn_tab_3");
        c.RunUntil(() => !c.Ui.p_load_mini.Active, "the failed fetch");
        Assert.Single(c.Db.shop_price);
        Assert.True(shop.View.items[0].Root.Active);
        Assert.Equal("기본 장갑", shop.View.items[0].title);
    }

    /// <summary>
    /// Asks the server's price list directly, bypassing the client's copy, so a change that was
    /// only made locally is caught. Single throws if the item is missing or listed twice.
    /// </summary>
    private static async Task<JsonObject> ServerEntry(GameServer server, string category, int idx)
    {
        var list = JsonNode.Parse(await server.PostAsync(ShopManager.PricePath, ("data_type", category), ("sort_type", "low_price"), ("price_type", "all")))!.AsArray();
        return list.Single(e => e!["idx"]!.GetValue<int>() == idx)!.AsObject();
    }
}
