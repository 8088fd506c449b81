using Quorbel.Server.Tests.Support;
using System.Net;
using System.Text.Json.Nodes;
using Quorbel.Art;
using Quorbel.Protocol.Roulette;

namespace Quorbel.Server.Tests.Game;

public class ShopTests
{
    /// <summary>Where the test servers keep their records; a subclass runs the same cases on another store.</summary>
    protected virtual TestStorage Storage => TestStorage.Sqlite;

    private const string GetPrice = "Quorbel_24/Shop/GetPrice_v2.php";
    private const string ChangePrice = "Quorbel_24/Shop/ChangePrice.php";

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
            Assert.True(all.Count >= 6, category);
            // Every item number must have its picture in the bundle.
            Assert.True(all.Count <= (category == "glove" ? ArtKeys.GloveCount : ArtKeys.SkinCount(category)), category);
            Assert.Equal(["idx", "price", "type", "new", "good", "title", "stats"], all[0]!.AsObject().Select(p => p.Key));
            var prices = all.Select(e => e!["price"]!.GetValue<long>()).ToList();
            Assert.Equal(prices.OrderBy(p => p), prices);

            var high = (await CatalogueAsync(server, category, "high_price", "all")).Select(e => e!["price"]!.GetValue<long>()).ToList();
            Assert.Equal(prices.OrderByDescending(p => p), high);

            var newFirst = await CatalogueAsync(server, category, "new_item", "all");
            var marks = newFirst.Select(e => e!["new"]!.GetValue<int>()).ToList();
            Assert.Equal(marks.OrderByDescending(m => m), marks);

            var gems = await CatalogueAsync(server, category, "low_price", "gem");
            var gold = await CatalogueAsync(server, category, "low_price", "gold");
            Assert.All(gems, e => Assert.Equal(1, e!["type"]!.GetValue<int>()));
            Assert.All(gold, e => Assert.Equal(0, e!["type"]!.GetValue<int>()));
            Assert.Equal(all.Count, gems.Count + gold.Count);
        }

        // Better gloves carry real bonuses.
        var gloves = await CatalogueAsync(server, "glove", "low_price", "all");
        Assert.Contains(gloves, g => g!["stats"]!["att"]!.GetValue<double>() > 0 && g["stats"]!["hp"]!.GetValue<double>() > 0);

        var (status, _) = await server.Fixture.PostFormAsync(GetPrice, null, ("data_type", "hat"), ("sort_type", "low_price"), ("price_type", "all"));
        Assert.Equal(HttpStatusCode.BadRequest, status);
    }

    [StoreFact]
    public async Task Purchases_store_ownership_and_equipment_and_count_each_buyer_once()
    {
        await using var server = await GameServer.StartAsync(Storage);
        var me = await server.NewPlayerAsync();
        var skin = (await me.RecordAsync())["skin"]!.AsObject();
        skin["hair"] = 3;
        var shop = """{"glove":[0,4],"hair":[0,3]}""";
        (string, string)[] buy = [("id", me.Id), ("glove", "4"), ("skin", skin.ToJsonString()), ("shop_data", shop), ("data_type", "hair"), ("idx", "3")];
        Assert.Equal("success", await me.OkAsync("Quorbel_24/Shop/BuyItem_v2.php", buy));
        Assert.Equal("success", await me.OkAsync("Quorbel_24/Shop/BuyItem_v2.php", buy));

        var record = await me.RecordAsync();
        Assert.Equal(4, record["glove"]!.GetValue<int>());
        Assert.Equal(3, record["skin"]!["hair"]!.GetValue<int>());
        Assert.Equal([0, 3], record["shop"]!["hair"]!.AsArray().Select(n => n!.GetValue<int>()));
        var hair = await CatalogueAsync(server, "hair", "good_item", "all");
        Assert.Equal(3, hair[0]!["idx"]!.GetValue<int>());
        Assert.Equal(1, hair[0]!["good"]!.GetValue<int>());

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

    [StoreFact]
    public async Task Only_an_administrator_named_by_the_operator_changes_prices()
    {
        await using var server = await GameServer.StartAsync(Storage);
        var admin = await server.NewPlayerAsync();
        var player = await server.NewPlayerAsync();
        await File.WriteAllTextAsync(Path.Combine(server.GameContentFolder, "admins.json"), $$"""{"adminUserIds": ["{{admin.Id}}"]}""");
        await server.Fixture.RestartAsync();
        Assert.True((await admin.RecordAsync())["admin"]!.GetValue<bool>());
        Assert.False((await player.RecordAsync())["admin"]!.GetValue<bool>());

        (string, string)[] change = [("item_id", "glove"), ("idx", "2"), ("price_Type", "1"), ("new_item", "1"), ("change_price", "7"),
            ("change_title", "새 장갑"), ("change_stats", """{"att":9,"hp":8,"def":7,"critical":1}""")];
        var (status, body) = await player.PostAsync(ChangePrice, change);
        Assert.Equal(HttpStatusCode.Forbidden, status);
        var glove = (await CatalogueAsync(server, "glove", "low_price", "all")).Single(g => g!["idx"]!.GetValue<int>() == 2)!;
        Assert.NotEqual("새 장갑", glove["title"]!.GetValue<string>());

        Assert.Equal("success", await admin.OkAsync(ChangePrice, change));
        glove = (await CatalogueAsync(server, "glove", "low_price", "gem")).Single(g => g!["idx"]!.GetValue<int>() == 2)!;
        Assert.True(JsonNode.DeepEquals(
            JsonNode.Parse("""{"idx":2,"price":7,"type":1,"new":1,"good":0,"title":"새 장갑","stats":{"att":9,"hp":8,"def":7,"critical":1}}"""),
            glove), glove.ToJsonString());

        // The edit survives a restart: seeding from content never overwrites stored items.
        await server.Fixture.RestartAsync();
        glove = (await CatalogueAsync(server, "glove", "low_price", "all")).Single(g => g!["idx"]!.GetValue<int>() == 2)!;
        Assert.Equal(7, glove["price"]!.GetValue<int>());
    }

    [StoreFact]
    public async Task Balances_stats_quests_owned_items_chests_roulette_and_reward_records_are_kept()
    {
        await using var server = await GameServer.StartAsync(Storage);
        var me = await server.NewPlayerAsync();
        Assert.Equal("success", await me.OkAsync("Quorbel_24/Shop/SaveGoods_v2.php",
            ("id", me.Id), ("gold", "3000000000"), ("gem", "12"), ("energy", "3"), ("gold_key", "11")));
        Assert.Equal("success", await me.OkAsync("Quorbel_24/Game/Upgrade.php",
            ("id", me.Id), ("stats", """{"attack":11,"hp":300,"def":2,"critical":5}""")));
        Assert.Equal("success", await me.OkAsync("Quorbel_24/Shop/SaveShopDB.php", ("id", me.Id), ("shop", """{"pet":[0,2]}""")));
        var quest = (await me.RecordAsync())["quest"]!.AsObject();
        quest["DailyQuest"]![0]!["ClearValue"] = 1;
        Assert.Equal("success", await me.OkAsync("Quorbel_24/Quest/UpdateQuest.php", ("id", me.Id), ("quest", quest.ToJsonString())));
        Assert.Equal("success", await me.OkAsync("Quorbel_24/SYSTEM/Reward_Rec.php",
            ("id", me.Id), ("content", "success! - RewardType is : free_gold os : Android")));

        var record = await me.RecordAsync();
        Assert.Equal(3_000_000_000, record["gold"]!.GetValue<long>());
        Assert.Equal(11, record["gold_key"]!.GetValue<long>());
        Assert.Equal(11, record["stats"]!["attack"]!.GetValue<int>());
        Assert.Equal([0, 2], record["shop"]!["pet"]!.AsArray().Select(n => n!.GetValue<int>()));
        Assert.Equal(1, record["quest"]!["DailyQuest"]![0]!["ClearValue"]!.GetValue<int>());

        var kinds = new[] { "gold", "gem", "energy", "gold_key", "glove", "body", "hair", "face", "top", "pants", "shoes", "acc", "wing", "pet" };
        foreach (var chest in new[] { "N", "S" })
        {
            for (var i = 0; i < 20; i++)
            {
                var reward = (await me.JsonAsync("Quorbel_24/Shop/OpenChest.php", ("chest_type", chest))).AsObject();
                Assert.Equal(["id", "idx", "title"], reward.Select(p => p.Key));
                Assert.Contains(reward["id"]!.GetValue<string>(), kinds);
                Assert.True(reward["idx"]!.GetValue<int>() >= 0);
                Assert.NotEmpty(reward["title"]!.GetValue<string>());
            }
        }

        var seen = new HashSet<int>();
        for (var i = 0; i < 200; i++)
        {
            var piece = int.Parse(await me.OkAsync("Quorbel_24/Event/Roulette.php", ("id", me.Id)));
            Assert.InRange(piece, 0, RouletteWheel.Pieces.Length - 1);
            seen.Add(piece);
        }
        Assert.True(seen.Count >= 5); // the weights give every piece a real chance
    }
}
