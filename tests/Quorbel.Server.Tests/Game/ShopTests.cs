/*
 * Exercises the shop endpoints through form posts: the catalogue query, purchase, equipping and
 * the administrator's price change. Each test starts its own server on the store that Storage
 * names, so no player, price or balance carries over to another test. The purchase tests set
 * balances by SQL, send requests as a player and then judge the outcome by reading back the
 * record, the public card or the stored state, because the answer word alone does not show what
 * was written. CatalogueAsync is the shared reader of the price list, and the purchase and price
 * tests also take their item data from it.
 */
using Quorbel.Server.Tests.Support;
using System.Net;
using System.Text.Json.Nodes;
using Quorbel.Art;

namespace Quorbel.Server.Tests.Game;

public class ShopTests
{
    /// <summary>Where the test servers keep their records; a subclass runs the same cases on another store.</summary>
    protected virtual TestStorage Storage => TestStorage.Sqlite;

    private const string GetPrice = "Quorbel_24/Shop/GetPrice_v2.php";
    private const string ChangePrice = "Quorbel_24/Shop/ChangePrice.php";

    /// <summary>
    /// Reads the price list without an id token, so it also shows that browsing needs no login. The
    /// body becomes the assertion message when the status is not 200, which puts the server's own
    /// words in the test output.
    /// </summary>
    private static async Task<JsonArray> CatalogueAsync(GameServer server, string category, string sort, string price)
    {
        var (status, body) = await server.Fixture.PostFormAsync(GetPrice, idToken: null,
            ("data_type", category), ("sort_type", sort), ("price_type", price));
        Assert.True(status == HttpStatusCode.OK, body);
        return JsonNode.Parse(body)!.AsArray();
    }

    [StoreFact]
    public async Task The_catalogue_is_ordered_and_filtered_as_asked_for_every_category()
    {
        await using var server = await GameServer.StartAsync(Storage);
        foreach (var category in new[] { "glove", "body", "hair", "face", "top", "pants", "shoes", "acc", "wing", "pet" })
        {
            var all = await CatalogueAsync(server, category, "low_price", "all");
            // The lower bound also guards the checks below: the look at the first entry needs one,
            // and an empty list would pass every ordering check.
            Assert.True(all.Count >= 6, category);
            // Every item number must have its picture in the bundle.
            Assert.True(all.Count <= (category == "glove" ? ArtKeys.GloveCount : ArtKeys.SkinCount(category)), category);
            // The sequence comparison fixes the order of the members as well as their names, so
            // adding or moving one fails here.
            Assert.Equal(["idx", "price", "type", "new", "good", "title", "stats"], all[0]!.AsObject().Select(p => p.Key));
            var prices = all.Select(e => e!["price"]!.GetValue<long>()).ToList();
            // Only the prices are compared with a sorted copy, so items of equal price may come in
            // either order.
            Assert.Equal(prices.OrderBy(p => p), prices);

            var high = (await CatalogueAsync(server, category, "high_price", "all")).Select(e => e!["price"]!.GetValue<long>()).ToList();
            // Comparing with the ascending list turned round, not with itself, also proves that
            // both sort types return the same set of prices.
            Assert.Equal(prices.OrderByDescending(p => p), high);

            var newFirst = await CatalogueAsync(server, category, "new_item", "all");
            var marks = newFirst.Select(e => e!["new"]!.GetValue<int>()).ToList();
            // Marks are 0 or 1 numbers, so descending order means that no marked item follows an
            // unmarked one.
            Assert.Equal(marks.OrderByDescending(m => m), marks);

            var gems = await CatalogueAsync(server, category, "low_price", "gem");
            var gold = await CatalogueAsync(server, category, "low_price", "gold");
            Assert.All(gems, e => Assert.Equal(1, e!["type"]!.GetValue<int>()));
            Assert.All(gold, e => Assert.Equal(0, e!["type"]!.GetValue<int>()));
            // The two checks above pass on an empty list, so the sum is what catches a filter that
            // drops items: with 8 items, 3 for gems must leave 5 for gold.
            Assert.Equal(all.Count, gems.Count + gold.Count);
        }

        // Better gloves carry real bonuses.
        var gloves = await CatalogueAsync(server, "glove", "low_price", "all");
        Assert.Contains(gloves, g => g!["stats"]!["att"]!.GetValue<double>() > 0 && g["stats"]!["hp"]!.GetValue<double>() > 0);

        // An unknown category is a bad request, not an empty list.
        var (status, _) = await server.Fixture.PostFormAsync(GetPrice, null, ("data_type", "hat"), ("sort_type", "low_price"), ("price_type", "all"));
        Assert.Equal(HttpStatusCode.BadRequest, status);
    }

    [StoreFact]
    public async Task Purchases_charge_the_stored_price_once_store_ownership_and_equipment_and_count_each_buyer_once()
    {
        await using var server = await GameServer.StartAsync(Storage);
        var me = await server.NewPlayerAsync();
        // Fixed balances make the remainder computable, whichever currency the item turns out to
        // use.
        await server.SqlAsync("UPDATE accounts SET gold = 1000000, gem = 1000 WHERE uid = @uid", new { uid = me.Id });
        var hair3 = (await CatalogueAsync(server, "hair", "low_price", "all")).Single(e => e!["idx"]!.GetValue<int>() == 3)!;
        // A gold item is charged at 350 times its catalogue number, a gem item at the number
        // itself. A gold price of 10 therefore costs 3500 and leaves 996500 of the million.
        var (currency, price) = hair3["type"]!.GetValue<int>() == 0 ? ("gold", hair3["price"]!.GetValue<long>() * 350) : ("gem", hair3["price"]!.GetValue<long>());
        var skin = (await me.RecordAsync())["skin"]!.AsObject();
        // The look sent with the purchase already wears the item being bought, which is accepted
        // because ownership and look are settled by the same request.
        skin["hair"] = 3;
        // The owned list the client sends claims more than it bought; only the bought item becomes owned.
        var shop = """{"glove":[0,1,2,3],"hair":[0,3],"pet":[0,1,2]}""";
        (string, string)[] buy = [("id", me.Id), ("glove", "0"), ("skin", skin.ToJsonString()), ("shop_data", shop), ("data_type", "hair"), ("idx", "3")];
        Assert.Equal("success", await me.OkAsync("Quorbel_24/Shop/BuyItem_v2.php", buy));
        // The identical request stands for a client that retries. It must answer success again,
        // yet the balance, the owned list and the buyer count below allow for one purchase only.
        Assert.Equal("success", await me.OkAsync("Quorbel_24/Shop/BuyItem_v2.php", buy));

        var record = await me.RecordAsync();
        Assert.Equal((currency == "gold" ? 1000000 : 1000) - price, record[currency]!.GetValue<long>());
        Assert.Equal(0, record["glove"]!.GetValue<int>());
        Assert.Equal(3, record["skin"]!["hair"]!.GetValue<int>());
        // Hair was claimed as 0 and 3 and both stay: 0 is the default and 3 was bought. The pet
        // and glove lists shrink to their default 0, although the request claimed more.
        Assert.Equal([0, 3], record["shop"]!["hair"]!.AsArray().Select(n => n!.GetValue<int>()));
        Assert.Equal([0], record["shop"]!["pet"]!.AsArray().Select(n => n!.GetValue<int>()));
        Assert.Equal([0], record["shop"]!["glove"]!.AsArray().Select(n => n!.GetValue<int>()));
        var hair = await CatalogueAsync(server, "hair", "good_item", "all");
        // Sorting by good_item puts hair 3 first because it is the only hair with a buyer on this
        // fresh server, and its count is 1 after two requests from the same player.
        Assert.Equal(3, hair[0]!["idx"]!.GetValue<int>());
        Assert.Equal(1, hair[0]!["good"]!.GetValue<int>());

        // Only an owned glove may be worn: its bonuses reach other players.
        Assert.Equal("refused", await me.OkAsync("Quorbel_24/Shop/SaveItem.php", ("id", me.Id), ("glove", "4"), ("skin", skin.ToJsonString())));
        // Going back to the default hair leaves the colour as the only real change, so the check
        // below shows that a colour is stored although no item stands behind it.
        skin["hair"] = 0;
        skin["hair_color"] = "#112233";
        Assert.Equal("success", await me.OkAsync("Quorbel_24/Shop/SaveItem.php", ("id", me.Id), ("glove", "0"), ("skin", skin.ToJsonString())));
        record = await me.RecordAsync();
        Assert.Equal(0, record["glove"]!.GetValue<int>());
        Assert.Equal("#112233", record["skin"]!["hair_color"]!.GetValue<string>());

        // A purchase whose owned list lacks the bought item is malformed.
        var (status, _) = await me.PostAsync("Quorbel_24/Shop/BuyItem_v2.php",
            ("id", me.Id), ("glove", "0"), ("skin", skin.ToJsonString()), ("shop_data", """{"hair":[0]}"""), ("data_type", "hair"), ("idx", "5"));
        Assert.Equal(HttpStatusCode.BadRequest, status);
    }

    /// <summary>A look others see holds only parts the wearer owns or that cost nothing; a forged one is refused whole.</summary>
    [StoreFact]
    public async Task A_look_with_a_part_neither_owned_nor_free_is_refused_by_equip_and_purchase_alike()
    {
        await using var server = await GameServer.StartAsync(Storage);
        var me = await server.NewPlayerAsync();
        // Ample money of both kinds keeps the balance from being the reason for any refusal below.
        await server.SqlAsync("UPDATE accounts SET gold = 10000000, gem = 10000 WHERE uid = @uid", new { uid = me.Id });
        var skin = (await me.RecordAsync())["skin"]!.AsObject();
        Task<string> SaveItem(JsonObject look) => me.OkAsync("Quorbel_24/Shop/SaveItem.php", ("id", me.Id), ("glove", "0"), ("skin", look.ToJsonString()));
        // Claims only the default and the bought item as owned, so buying face 2 sends
        // {"face":[0,2]}. The doubled dollar sign lets single braces stand as JSON while double
        // braces insert values.
        Task<string> Buy(JsonObject look, string category, int idx) => me.OkAsync("Quorbel_24/Shop/BuyItem_v2.php", ("id", me.Id), ("glove", "0"),
            ("skin", look.ToJsonString()), ("shop_data", $$"""{"{{category}}":[0,{{idx}}]}"""), ("data_type", category), ("idx", idx.ToString()));
        // Works on a deep copy, because writing into the shared skin would carry one forged part
        // into the looks built after it.
        JsonObject Wearing(params (string Key, int Idx)[] parts)
        {
            var look = skin.DeepClone().AsObject();
            foreach (var (key, idx) in parts)
            {
                look[key] = idx;
            }
            return look;
        }

        // The snapshot is taken after the balance is set and compared after all ten refused
        // requests, so a partial write by any of them shows up.
        var before = await me.StoredStateAsync();
        foreach (var part in new[] { ("wing", 5), ("pet", 5), ("acc_03", 5), ("acc", 4), ("hair", 3) })
        {
            Assert.Equal("refused", await SaveItem(Wearing(part)));
            // A purchase of another item does not carry the forged part in: nothing is charged or owned.
            Assert.Equal("refused", await Buy(Wearing(part, ("face", 2)), "face", 2));
        }
        Assert.Equal(before, await me.StoredStateAsync());

        // The item bought in the same request, an item priced 0 and the defaults are worn.
        Assert.Equal("success", await Buy(Wearing(("hair", 3)), "hair", 3));
        // Wing 5 was refused above at its seeded price. Setting that to 0 while the server runs
        // makes it wearable without a purchase, so the check has to follow the stored price.
        await server.SqlAsync("UPDATE shop_items SET price = 0 WHERE category = 'wing' AND idx = 5", new { });
        Assert.Equal("success", await SaveItem(Wearing(("hair", 3), ("wing", 5), ("pet", 0))));
        // Read from the public card, since that is where other players see the look.
        var card = await me.JsonAsync("Quorbel_24/UserInfo/LoadInfo_v2.php", ("id", me.Id));
        Assert.Equal((3, 5), (card["skin"]!["hair"]!.GetValue<int>(), card["skin"]!["wing"]!.GetValue<int>()));
    }

    [StoreFact]
    public async Task Only_an_administrator_named_by_the_operator_changes_prices()
    {
        await using var server = await GameServer.StartAsync(Storage);
        var admin = await server.NewPlayerAsync();
        var player = await server.NewPlayerAsync();
        // The file can be written only once the player exists, as it needs the generated id. The
        // restart comes before the first check that relies on the list.
        await File.WriteAllTextAsync(Path.Combine(server.GameContentFolder, "admins.json"), $$"""{"adminUserIds": ["{{admin.Id}}"]}""");
        await server.Fixture.RestartAsync();
        Assert.True((await admin.RecordAsync())["admin"]!.GetValue<bool>());
        Assert.False((await player.RecordAsync())["admin"]!.GetValue<bool>());

        (string, string)[] change = [("item_id", "glove"), ("idx", "2"), ("price_Type", "1"), ("new_item", "1"), ("change_price", "7"),
            ("change_title", "새 장갑"), ("change_stats", """{"att":9,"hp":8,"def":7,"critical":1}""")];
        // The same form is sent by both players, so the sender alone explains the different
        // results. The title check afterwards shows that the refused edit left the item alone.
        var (status, body) = await player.PostAsync(ChangePrice, change);
        Assert.Equal(HttpStatusCode.Forbidden, status);
        var glove = (await CatalogueAsync(server, "glove", "low_price", "all")).Single(g => g!["idx"]!.GetValue<int>() == 2)!;
        Assert.NotEqual("새 장갑", glove["title"]!.GetValue<string>());

        Assert.Equal("success", await admin.OkAsync(ChangePrice, change));
        glove = (await CatalogueAsync(server, "glove", "low_price", "gem")).Single(g => g!["idx"]!.GetValue<int>() == 2)!;
        // DeepEquals ignores member order but compares every value, so this covers the fields of
        // the form together with the untouched buyer count of 0.
        Assert.True(JsonNode.DeepEquals(
            JsonNode.Parse("""{"idx":2,"price":7,"type":1,"new":1,"good":0,"title":"새 장갑","stats":{"att":9,"hp":8,"def":7,"critical":1}}"""),
            glove), glove.ToJsonString());

        // The edit survives a restart: seeding from content never overwrites stored items.
        await server.Fixture.RestartAsync();
        glove = (await CatalogueAsync(server, "glove", "low_price", "all")).Single(g => g!["idx"]!.GetValue<int>() == 2)!;
        Assert.Equal(7, glove["price"]!.GetValue<int>());
    }
}
