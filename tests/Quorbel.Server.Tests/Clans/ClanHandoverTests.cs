/*
 * Deletes accounts through the auth endpoint and checks what becomes of their clans. Each case
 * gets its own server from InitializeAsync, builds a clan with the ClanWorld helpers, deletes a
 * player with DeleteAccountAsync and then reads the clan info, the roles and the realtime tree,
 * where notices, mail and chat are kept.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Protocol.RealtimeDb;
using Quorbel.Server.RealtimeDb;
using Quorbel.Server.Tests.Game;
using Quorbel.Server.Tests.Support;
using static Quorbel.Server.Tests.Clans.ClanWorld;

namespace Quorbel.Server.Tests.Clans;

/// <summary>A clan outlives its master's account: no ghost member, a new master with the hand-over notices, or no clan at all.</summary>
public class ClanHandoverTests : IAsyncLifetime
{
    /// <summary>Where the test servers keep their records; a subclass runs the same cases on another store.</summary>
    protected virtual TestStorage Storage => TestStorage.Sqlite;

    private ClanWorld world = null!;

    public async Task InitializeAsync() => world = await ClanWorld.StartAsync(Storage);

    public async Task DisposeAsync() => await world.DisposeAsync();

    /// <summary>
    /// Resolved from the running server's services, so the cases read and write the tree that the
    /// server itself uses.
    /// </summary>
    private RealtimeTree Tree => world.Server.Services.GetRequiredService<RealtimeTree>();

    [StoreTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_deleted_masters_clan_passes_to_the_sub_master_else_the_longest_member(bool withSubMaster)
    {
        // first joins before second, and second is the one made sub-master. The two succession
        // rules thus pick different heirs, and neither can pass by accident.
        var master = await world.PlayerAsync(10);
        var first = await world.PlayerAsync(5);
        var second = await world.PlayerAsync(5);
        var clan = IdOf(master);
        Assert.Equal("success", await CreateAsync(master, "Heirs"));
        foreach (var p in new[] { first, second })
        {
            // The request has to come first, since AllowAsync lets in a player who is waiting.
            await RequestAsync(p, clan);
            await AllowAsync(master, clan, p);
        }
        if (withSubMaster)
            await RoleAsync(master, "SetSubMaster.php", "clan_sub_masterid", clan, second);
        var heir = withSubMaster ? second : first;

        await DeleteAccountAsync(master);

        var info = (await InfoAsync(heir, clan))!;
        Assert.Equal(heir.Id, (string)info["clan_master_id"]!);
        // When the sub-master inherits, the old role must be emptied too, or one player would hold
        // both.
        Assert.Equal("", (string)info["clan_sub_master_id"]!);
        Assert.Equal([first.Id, second.Id], info["clan_members"]!.AsArray().Select(m => (string)m!["id"]!));
        Assert.Equal(ClanRole.Master, world.Membership.GetRole(clan, heir.Id));
        // The heir is told as a hand-over tells the new master, and can now manage the clan.
        Assert.Equal("""{"action":"SetMaster"}""", Tree.GetJson(RtdbPath.Parse("DataEvent/" + heir.Id)));
        // A mailbox is an object keyed by mail, so the values are taken; Single fails on a second
        // notice as well as on none.
        var mail = Assert.Single(((JsonObject)JsonNode.Parse(Tree.GetJson(RtdbPath.Parse("MailList/" + heir.Id))!)!).Select(m => m.Value!));
        Assert.Equal("[Heirs] 의 새로운 소식입니다!", (string)mail["title"]!);
        // Removing the remaining member needs a clan role, so an Ok shows the heir's new rights at
        // work.
        var other = withSubMaster ? first : second;
        Assert.Equal((HttpStatusCode.OK, "success"), await RemoveAsync(heir, clan, other));
    }

    [StoreFact]
    public async Task A_clan_left_empty_by_a_deletion_is_deleted_with_its_chat_and_a_deleted_member_leaves_no_ghost()
    {
        var master = await world.PlayerAsync(10);
        var member = await world.PlayerAsync(5);
        var clan = IdOf(master);
        Assert.Equal("success", await CreateAsync(master, "Alone"));
        await RequestAsync(member, clan);
        await AllowAsync(master, clan, member);
        // A message is stored first so that the null read at the end means the chat was deleted,
        // not that it never existed.
        Tree.Push(RtdbPath.Parse("ClanMessages/" + clan), JsonNode.Parse("""{"id":"x","type":"message","value":"hi"}""")!);

        // The member goes first, which leaves the master as the last one; the next deletion then
        // empties the clan.
        await DeleteAccountAsync(member);
        Assert.Equal([master.Id], (await InfoAsync(master, clan))!["clan_members"]!.AsArray().Select(m => (string)m!["id"]!));

        await DeleteAccountAsync(master);
        // Level 10 lets this player both look the clan up and create a new one under the freed
        // name.
        var viewer = await world.PlayerAsync(10);
        Assert.Null(await InfoAsync(viewer, clan));
        Assert.Null(Tree.GetJson(RtdbPath.Parse("ClanMessages/" + clan)));
        // Its name is free again.
        Assert.Equal("success", await CreateAsync(viewer, "Alone"));
    }

    private async Task DeleteAccountAsync(Player player)
    {
        // The relative address resolves against the client's base address, and the bearer token
        // decides whose account is deleted.
        using var delete = new HttpRequestMessage(HttpMethod.Delete, "auth/v1/user");
        delete.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Token);
        using var response = await world.Server.Fixture.Http.SendAsync(delete);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }
}
