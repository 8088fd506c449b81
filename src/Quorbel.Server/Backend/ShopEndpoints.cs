using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Quorbel.Server.Game;
using Quorbel.Server.Game.Accounts;
using Quorbel.Server.Game.Chests;
using Quorbel.Server.Game.Shop;

namespace Quorbel.Server.Backend;

/// <summary>/Quorbel_24/Shop: catalogue, purchases and equipment, balances, chests, the price editor.</summary>
public static class ShopEndpoints
{
    private const int MaxTitle = 40;

    public static void Map(IEndpointRouteBuilder backend)
    {
        var shop = backend.MapGroup("/Shop");

        // Public like the other start-up documents: the client reads the glove list before anyone signs in.
        shop.MapPost("/GetPrice_v2.php", GetPriceAsync);

        shop.MapFormPost("/BuyItem_v2.php", async r =>
        {
            var id = r.OwnId();
            var catalogue = r.Service<CatalogueContent>();
            var glove = Glove(r, catalogue);
            var skin = GameJsonChecks.Skin(r.JsonObject("skin"), catalogue, "skin");
            var owned = GameJsonChecks.Shop(r.JsonObject("shop_data"), catalogue, "shop_data");
            var category = r.OneOf("data_type", ShopCategories.All);
            var idx = r.Int("idx", 0, catalogue.CountOf(category) - 1);
            if (!Owns(owned, category, idx))
            {
                throw new BadFormException("shop_data");
            }
            await r.Service<GameStartup>().Ready;
            var accounts = r.Service<IGameAccountStore>();
            var before = await accounts.ShopOfAsync(id, r.Aborted);
            if (before is null)
            {
                return BackendResults.Word(BackendResults.NoExist);
            }
            await accounts.SaveShopAsync(id, owned, r.Aborted);
            await accounts.SaveEquipmentAsync(id, glove, skin, r.Aborted);
            if (!Owns(before, category, idx))
            {
                await r.Service<ICatalogueStore>().CountBuyerAsync(category, idx, r.Aborted);
            }
            return BackendResults.Word(BackendResults.Success);
        });

        shop.MapFormPost("/SaveItem.php", async r =>
        {
            var id = r.OwnId();
            var catalogue = r.Service<CatalogueContent>();
            var glove = Glove(r, catalogue);
            var skin = GameJsonChecks.Skin(r.JsonObject("skin"), catalogue, "skin");
            var saved = await r.Service<IGameAccountStore>().SaveEquipmentAsync(id, glove, skin, r.Aborted);
            return BackendResults.Word(saved ? BackendResults.Success : BackendResults.NoExist);
        });

        shop.MapFormPost("/ChangePrice.php", async r =>
        {
            var category = r.OneOf("item_id", ShopCategories.All);
            var idx = r.Int("idx", 0);
            var type = r.Int("price_Type", 0, 1);
            var isNew = r.Int("new_item", 0, 1);
            var price = r.Long("change_price", 0, int.MaxValue);
            var title = r.Text("change_title", MaxTitle).Trim();
            var stats = GloveStats.FromJson(r.JsonObject("change_stats")) ?? throw new BadFormException("change_stats");
            if (title.Length == 0)
            {
                throw new BadFormException("change_title");
            }
            // The acting account is the token's user; only an account the operator made administrator may edit.
            if (!await r.Service<IGameAccountStore>().IsAdminAsync(r.UserId, r.Aborted))
            {
                return BackendResults.Forbidden();
            }
            await r.Service<GameStartup>().Ready;
            var changed = await r.Service<ICatalogueStore>().ChangeAsync(category, idx, type, isNew, price, title, stats, r.Aborted);
            return BackendResults.Word(changed ? BackendResults.Success : BackendResults.NoExist);
        });

        shop.MapFormPost("/SaveGoods_v2.php", async r =>
        {
            var id = r.OwnId();
            var gold = r.Long("gold", 0);
            var gem = r.Long("gem", 0);
            var energy = r.Long("energy", 0);
            var goldKey = r.Long("gold_key", 0);
            var saved = await r.Service<IGameAccountStore>().SaveBalancesAsync(id, gold, gem, energy, goldKey, r.Aborted);
            return BackendResults.Word(saved ? BackendResults.Success : BackendResults.NoExist);
        });

        shop.MapFormPost("/OpenChest.php", r =>
        {
            var chestType = r.OneOf("chest_type", ChestTables.ChestTypes);
            var reward = r.Service<ChestTables>().Draw(chestType, r.Service<IGameRandom>());
            return Task.FromResult(GameJson.Answer(reward.ToJson()));
        });

        shop.MapFormPost("/SaveShopDB.php", async r =>
        {
            var id = r.OwnId();
            var owned = GameJsonChecks.Shop(r.JsonObject("shop"), r.Service<CatalogueContent>(), "shop");
            var saved = await r.Service<IGameAccountStore>().SaveShopAsync(id, owned, r.Aborted);
            return BackendResults.Word(saved ? BackendResults.Success : BackendResults.NoExist);
        });
    }

    private static async Task<IResult> GetPriceAsync(HttpContext http, GameStartup startup, ICatalogueStore store)
    {
        if (!http.Request.HasFormContentType)
        {
            return BackendResults.BadRequest();
        }
        IFormCollection form;
        try
        {
            form = await http.Request.ReadFormAsync(http.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            return BackendResults.BadRequest();
        }
        string? Field(string name, IReadOnlyCollection<string> allowed) =>
            form.TryGetValue(name, out var v) && v.Count == 1 && allowed.Contains(v[0]!) ? v[0] : null;
        var category = Field("data_type", ShopCategories.All);
        var sortType = Field("sort_type", CatalogueOrder.SortTypes);
        var priceType = Field("price_type", CatalogueOrder.PriceTypes);
        if (category is null || sortType is null || priceType is null)
        {
            return BackendResults.BadRequest();
        }
        await startup.Ready;
        var items = await store.ListAsync(category, sortType, priceType, http.RequestAborted);
        return GameJson.Answer(new JsonArray(items.Select(i => (JsonNode?)i.ToJson()).ToArray()));
    }

    private static int Glove(FormRequest r, CatalogueContent catalogue) => r.Int("glove", 0, catalogue.CountOf("glove") - 1);

    private static bool Owns(JsonObject shop, string category, int idx) =>
        shop[category] is JsonArray items && items.Any(i => GameJsonChecks.WholeNumber(i) == idx);
}
