using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Quorbel.Server.Game;
using Quorbel.Server.Backend.Accounts;
using Quorbel.Server.Game.Accounts;
using Quorbel.Server.Game.Chests;
using Quorbel.Server.Game.Economy;
using Quorbel.Server.Game.Shop;
using Quorbel.Server.Mail;
using Quorbel.Server.RealtimeDb;

namespace Quorbel.Server.Backend;

/// <summary>/Quorbel_24/Shop: catalogue, purchases and equipment, balances, chests, the price editor.</summary>
public static class ShopEndpoints
{
    private const int MaxTitle = 40;
    private const int MaxGiftMessage = 200;

    public static void Map(IEndpointRouteBuilder backend)
    {
        var shop = backend.MapGroup("/Shop");

        // Public like the other start-up documents: the client reads the glove list before anyone signs in.
        shop.MapPost("/GetPrice_v2.php", GetPriceAsync);

        // The server charges the price it holds; the owned list the client sends only has to name the item.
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
            var item = await r.Service<ICatalogueStore>().FindAsync(category, idx, r.Aborted) ?? throw new BadFormException("idx");
            var (currency, price) = item.Type == 0 ? ("gold", item.Price * EconomyPrices.GoldPriceFactor) : ("gem", item.Price);
            var (outcome, isNew) = await r.Service<EconomyStore>().BuyAsync(id, category, idx, price, currency, glove, skin);
            if (outcome == EconomyOutcome.Done && isNew)
            {
                await r.Service<ICatalogueStore>().CountBuyerAsync(category, idx, r.Aborted);
            }
            return BackendResults.Outcome(outcome);
        });

        // A gift is a mail the server writes after charging the item's price; the recipient claims the item from it.
        shop.MapFormPost("/SendGift.php", async r =>
        {
            var id = r.OwnId();
            var catalogue = r.Service<CatalogueContent>();
            var recipient = r.Text("gift_id", maxLength: 128);
            var category = r.OneOf("data_type", ShopCategories.All);
            var idx = r.Int("idx", 0, catalogue.CountOf(category) - 1);
            var title = r.Text("title", MaxTitle);
            var body = r.Text("body", MaxGiftMessage);
            if (recipient == id || string.IsNullOrWhiteSpace(body))
            {
                throw new BadFormException(recipient == id ? "gift_id" : "body");
            }
            var accounts = r.Service<IGameAccountStore>();
            if (await accounts.PublicProfileAsync(recipient, r.Aborted) is null)
            {
                return BackendResults.Word(BackendResults.NoExist);
            }
            await r.Service<GameStartup>().Ready;
            var item = await r.Service<ICatalogueStore>().FindAsync(category, idx, r.Aborted) ?? throw new BadFormException("idx");
            // A free item costs nothing to send, so it would fill any mailbox; nor does a gift reach who blocked the sender.
            if (item.Price == 0 || r.Service<RealtimeTree>().Read(t => RtdbAccessRules.HasBlocked(t, recipient, id)))
            {
                return BackendResults.Word(BackendResults.Refused);
            }
            if (!r.Service<EconomyRates>().Gifts.TryTake(id))
            {
                return BackendResults.Word(BackendResults.Error, StatusCodes.Status429TooManyRequests);
            }
            var (currency, price) = item.Type == 0 ? ("gold", item.Price * EconomyPrices.GoldPriceFactor) : ("gem", item.Price);
            var outcome = await r.Service<EconomyStore>().ChargeAsync(id, currency, price);
            if (outcome == EconomyOutcome.Done)
            {
                // The sender shown is the stored nickname in its colour, as the client writes its own display name.
                var sender = await accounts.PublicProfileAsync(id, r.Aborted);
                var senderNick = sender is null ? title : Nickname.Shown(sender.Nick, sender.NickColor);
                await r.Service<MailGrants>().SendAsync(recipient, id, senderNick, title, body, category, idx, item.Title);
            }
            return BackendResults.Outcome(outcome);
        });

        shop.MapFormPost("/BuyGold.php", async r =>
        {
            var id = r.OwnId();
            var packs = r.Service<ContentStore>().ReadJson(ContentStore.DataJson)["gold"] as JsonArray ?? [];
            var index = r.Int("index", 0, Math.Max(0, packs.Count - 1));
            if (packs.ElementAtOrDefault(index) is not JsonObject pack
                || GameJsonChecks.WholeNumber(pack["price"]) is not { } gemPrice || GameJsonChecks.WholeNumber(pack["gold"]) is not { } gold)
            {
                throw new BadFormException("index");
            }
            return BackendResults.Outcome(await r.Service<EconomyStore>().BuyGoldAsync(id, (int)gemPrice, (int)gold));
        });

        shop.MapFormPost("/SaveItem.php", async r =>
        {
            var id = r.OwnId();
            var catalogue = r.Service<CatalogueContent>();
            var glove = Glove(r, catalogue);
            var skin = GameJsonChecks.Skin(r.JsonObject("skin"), catalogue, "skin");
            // Only what is owned (or free) may be worn: others see it.
            var economy = r.Service<EconomyStore>();
            var outcome = await economy.EquipAsync(id, glove, skin);
            if (outcome == EconomyOutcome.Refused)
            {
                // An item claimed from a gift mail just now is owned once the claim is seen.
                await r.Service<MailGrants>().SettleClaimedAsync(id, r.Aborted);
                outcome = await economy.EquipAsync(id, glove, skin);
            }
            return BackendResults.Outcome(outcome);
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

        // Whole balances: stored only as far as the server computed them (what it holds plus what it granted
        // and the client has now counted in); otherwise nothing is stored and the server's balances are the answer.
        shop.MapFormPost("/SaveGoods_v2.php", async r =>
        {
            var id = r.OwnId();
            var claimed = new Wallet(r.Long("gold", 0), r.Long("gem", 0), r.Long("energy", 0), r.Long("gold_key", 0));
            var economy = r.Service<EconomyStore>();
            if (await economy.SaveBalancesAsync(id, claimed) is not var (stored, server))
            {
                return BackendResults.Word(BackendResults.NoExist);
            }
            if (!stored)
            {
                // A mail reward claimed since the last save is owed once its claim is seen.
                await r.Service<MailGrants>().SettleClaimedAsync(id, r.Aborted);
                (stored, server) = (await economy.SaveBalancesAsync(id, claimed))!.Value;
            }
            return stored ? BackendResults.Word(BackendResults.Success) : GameJson.Answer(server.ToJson());
        });

        // "S" costs ten golden keys, "N" a chest the server granted; the drawn content is granted with it.
        shop.MapFormPost("/OpenChest.php", async r =>
        {
            var chestType = r.OneOf("chest_type", ChestTables.ChestTypes);
            if (chestType == "N")
            {
                // A chest claimed from a mail just now is owed once the claim is seen.
                await r.Service<MailGrants>().SettleClaimedAsync(r.UserId, r.Aborted);
            }
            var tables = r.Service<ChestTables>();
            var random = r.Service<IGameRandom>();
            var (outcome, reward) = await r.Service<EconomyStore>().OpenChestAsync(r.UserId, chestType, () => tables.Draw(chestType, random));
            return reward is null ? BackendResults.Outcome(outcome) : GameJson.Answer(reward.ToJson());
        });

        // Items come from purchases, chests and gifts the server granted; the owned list is only checked against them.
        shop.MapFormPost("/SaveShopDB.php", async r =>
        {
            var id = r.OwnId();
            var owned = GameJsonChecks.Shop(r.JsonObject("shop"), r.Service<CatalogueContent>(), "shop");
            await r.Service<MailGrants>().SettleClaimedAsync(id, r.Aborted);
            return (await r.Service<EconomyStore>().OwnsAllAsync(id, owned, r.Aborted)) switch
            {
                null => BackendResults.Word(BackendResults.NoExist),
                true => BackendResults.Word(BackendResults.Success),
                false => BackendResults.Word(BackendResults.Refused),
            };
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
