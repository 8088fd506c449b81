/*
 * Checks where the social layer hands over to other features: clan events that light the clan
 * badge or clear the player's clan, and the information card that opens the shop in gift mode.
 * Clan events are sent from one client to another, but the clan state they refer to is set up on
 * the server first, through ClanRequest or KickFromClan.
 */
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Client.Economy;
using Quorbel.Client.Lobby;
using Quorbel.Client.Social;
using Quorbel.Engine.Json;

namespace Quorbel.Client.Tests.Social;

/// <summary>The connections between the social layer and the clans, the shop and the information card, on the real server.</summary>
public sealed class SeamTests : IAsyncLifetime
{
    private SocialWorld world = null!;

    public async Task InitializeAsync() => world = await SocialWorld.StartAsync();

    public async Task DisposeAsync() => await world.DisposeAsync();

    [Fact]
    public void Clan_notices_light_the_clan_badge_and_a_kick_leaves_the_no_clan_mark_of_the_clan_screens()
    {
        var a = world.Join("철수");
        var b = world.Join("영희");
        // An event that arrives before the slot has settled is taken as a leftover and ignored, so
        // nothing is sent until then.
        world.RunUntil(() => b.Get<DataEventManager>().isLoaded, "B's slot settled");

        world.ClanRequest("c0", "별빛", master: b.Id, asker: a.Id);
        a.Get<DataEventManager>().SendEvnet(b.Id, new JsonObject { ["action"] = "RequestClan", ["message"] = "가입 신청" });
        world.RunUntil(() => b.Toasts.Contains("가입 신청"), "the request toast");
        Assert.True(b.Ui.IsShown("notice_clan"));

        // A kick is only taken from the master of the clan the player was just removed from.
        b.Db.clan_id = "c1";
        // The removal has to be on the server before the event goes out. B's local clan_id was set
        // by hand, since B never joined through the client.
        KickFromClan("c1", master: a.Id, member: b.Id);
        a.Get<DataEventManager>().SendEvnet(b.Id, new JsonObject { ["action"] = "KickClan" });
        world.RunUntil(() => b.Db.clan_id == "", "the kick");
        // A player without a clan keeps a clan object named "none", not a missing one, and the
        // clan chat lets go of its reference.
        Assert.Equal("none", b.Db.clan.ReadString("clan_name"));
        Assert.Null(b.Get<ClanChat>().Reference);
    }

    [Fact]
    public void The_information_card_gift_button_opens_the_shop_in_gift_mode_for_that_player()
    {
        var a = world.Join("철수");
        var b = world.Join("영희");
        a.Get<ShowInfo>().ShowUserInfo(b.Id);
        // Waits for the id and for the loader to vanish as well, because the gift button passes on
        // the player whose card is loaded.
        world.RunUntil(() => a.Ui.IsShown("p_ShowInfo") && a.Get<ShowInfo>().id == b.Id && !a.Ui.IsShown("p_load"), "B's card at A");
        world.Run(0.6);
        a.Ui.Click("btn_gift");
        world.RunUntil(() => a.Ui.IsShown("p_shop"), "the gift shop");
        var shop = a.Get<ShopManager>();
        Assert.True(shop.isGiftMode);
        // The shop must take over B's id from the card, which closes as the shop opens.
        Assert.Equal(b.Id, shop.gift_id);
        Assert.False(a.Ui.IsShown("p_ShowInfo"));
    }

    /// <summary>
    /// Inserts a clan with its master and one member straight into the database, then removes the
    /// member through the clan store, so that the server carries out the removal itself. The clanId
    /// doubles as name and name key.
    /// </summary>
    private void KickFromClan(string clanId, string master, string member)
    {
        // The connection is disposed at the end of this block, before the store does its own work
        // on the new rows.
        using (var c = world.Server.Services.GetRequiredService<Quorbel.Server.Storage.IDbConnectionFactory>().OpenAsync().GetAwaiter().GetResult())
        {
            c.Execute(
                """
                INSERT INTO clans (clan_id, clan_name, name_key, clan_mark, master_id, description, created_at)
                VALUES (@clanId, @clanId, @clanId, '{}', @master, '', '2024-01-01');
                INSERT INTO clan_members (clan_id, uid, time_stamp) VALUES (@clanId, @master, 1), (@clanId, @member, 2);
                """, new { clanId, master, member });
        }
        var clans = world.Server.Services.GetRequiredService<Quorbel.Server.Clans.IClanStore>();
        // The master is passed as the acting player. An outcome other than Success stops the test
        // here, before a misleading wait for the kick.
        Assert.Equal(Quorbel.Server.Clans.ClanOutcome.Success, clans.RemoveMemberAsync(master, clanId, member).GetAwaiter().GetResult());
    }
}
