/*
 * Exercises the clan endpoints over HTTP against a running test server and compares most answers
 * as a pair of status code and body. xUnit builds a new instance for each case, so InitializeAsync
 * gives each case its own server and DisposeAsync shuts it down; world is the state that passes
 * between them. The requests come from the static helpers of ClanWorld, and their effects are read
 * back through LoadClanInfo, the player's record or the membership service. Steps within a case
 * build on one another, so moving one changes what the later ones prove.
 */
using Quorbel.Server.Tests.Support;
using System.Net;
using System.Text.Json.Nodes;
using Quorbel.Server.Clans;
using Quorbel.Server.RealtimeDb;
using Quorbel.Server.Tests.Game;
using static Quorbel.Server.Tests.Clans.ClanWorld;

namespace Quorbel.Server.Tests.Clans;

public class ClanEndpointTests : IAsyncLifetime
{
    /// <summary>Where the test servers keep their records; a subclass runs the same cases on another store.</summary>
    protected virtual TestStorage Storage => TestStorage.Sqlite;

    /// <summary>
    /// A request turned down by a clan rule still answers 200 and shows the refusal in the body,
    /// while a caller without the needed role gets 403. The status alone therefore cannot tell Ok
    /// from Refused, which is why the answers are compared as pairs.
    /// </summary>
    private static readonly (HttpStatusCode, string) Ok = (HttpStatusCode.OK, "success");
    private static readonly (HttpStatusCode, string) Refused = (HttpStatusCode.OK, "error");
    private static readonly (HttpStatusCode, string) NotAllowed = (HttpStatusCode.Forbidden, "error");

    private ClanWorld world = null!;

    /// <summary>
    /// Storage is virtual and read here, so a subclass that overrides it moves all the inherited
    /// cases to its own store.
    /// </summary>
    public async Task InitializeAsync() => world = await ClanWorld.StartAsync(Storage);

    public async Task DisposeAsync() => await world.DisposeAsync();

    [StoreFact]
    public async Task A_clan_goes_from_creation_through_requests_and_roles_to_deletion_with_the_roles_checked_on_the_server()
    {
        // Levels 10 and 5 are enough for creating and for requesting; the refusal test below shows
        // 9 and 4 being turned down.
        var master = await world.PlayerAsync(10);
        var b = await world.PlayerAsync(5);
        var c = await world.PlayerAsync(7);
        // The id is computed from the master's uid and a default stamp, so it is known before the
        // clan exists, and CreateAsync builds the same one when it is given none.
        var clan = IdOf(master);

        Assert.Equal("success", await CreateAsync(master, "Star"));
        var rival = await world.PlayerAsync(10);
        // The rival posts an id of its own, so the name is what collides, and "STAR" against
        // "Star" shows that the comparison ignores case.
        Assert.Equal("exists", await CreateAsync(rival, "STAR", IdOf(rival)));
        Assert.Equal(clan, (string)(await master.RecordAsync())["clan_id"]!);
        Assert.Equal("Star", (string)(await master.RecordAsync())["clan"]!["clan_name"]!);

        var info = (await InfoAsync(b, clan))!;
        // Sequence equality also compares order, so a renamed, added or moved key fails here.
        Assert.Equal(["clan_id", "clan_name", "clan_mark", "clan_open", "clan_master_id", "clan_sub_master_id", "clan_members", "clan_request_list",
            "clan_rank", "clan_point", "clan_description", "clan_notice", "clan_joinup_notice"], info.Select(p => p.Key));
        // The rank is 1 because this is the one clan on a freshly started server; the sub-master
        // is an empty string, not null, while nobody holds the role.
        Assert.Equal((1L, master.Id, "", 1L), ((long)info["clan_open"]!, (string)info["clan_master_id"]!, (string)info["clan_sub_master_id"]!, (long)info["clan_rank"]!));
        // The member list is compared as raw JSON text, so key order and number format count too.
        // The time equals the one CreateFields posts.
        Assert.Equal($$"""[{"id":"{{master.Id}}","cpoint":0,"timeStamep":1700000000}]""", info["clan_members"]!.ToJsonString());

        Assert.Equal(Ok, await RequestAsync(b, clan));
        // The first request is still pending, so asking again is refused and adds no second entry,
        // as the list read below confirms.
        Assert.Equal(Refused, await RequestAsync(b, clan));
        Assert.Equal(Ok, await RequestAsync(c, clan));
        // Each request posted a list holding just its sender, yet both entries are here in order
        // of arrival. The server thus adds the caller to its own list and does not store the
        // posted one.
        Assert.Equal([b.Id, c.Id], (await InfoAsync(master, clan))!["clan_request_list"]!.AsArray().Select(e => (string)e!["id"]!));

        // Only the master or sub-master lets a player in; the caller is the token's user, whatever "id" says.
        Assert.Equal(NotAllowed, await AllowAsync(b, clan, b));
        Assert.Equal(Ok, await AllowAsync(master, clan, b));
        Assert.Equal(clan, (string)(await b.RecordAsync())["clan_id"]!);
        Assert.Equal(ClanRole.Member, world.Membership.GetRole(clan, b.Id));

        Assert.Equal(NotAllowed, await RoleAsync(b, "SetSubMaster.php", "clan_sub_masterid", clan, b));
        Assert.Equal(Ok, await RoleAsync(master, "SetSubMaster.php", "clan_sub_masterid", clan, b));
        Assert.Equal(ClanRole.SubMaster, world.Membership.GetRole(clan, b.Id));
        // The sub-master role stops short of the master: b can neither hand the clan over nor, on
        // the next line, remove the master.
        Assert.Equal(NotAllowed, await RoleAsync(b, "SetMaster.php", "clan_masterid", clan, b));
        Assert.Equal(NotAllowed, await RemoveAsync(b, clan, master));
        // The master cannot leave a clan without a master.
        Assert.Equal(Refused, await RemoveAsync(master, clan, master));

        // A sub-master may allow; a player who is not a member cannot be made sub-master.
        Assert.Equal(Ok, await AllowAsync(b, clan, c));
        Assert.Equal(Ok, await RemoveAsync(b, clan, c));
        Assert.Equal("", (string)(await c.RecordAsync())["clan_id"]!);
        // This has to follow the removal of c, because it relies on c being a real player who is
        // no longer a member.
        Assert.Equal(Refused, await RoleAsync(master, "SetSubMaster.php", "clan_sub_masterid", clan, c));

        // Leaving as the sub-master clears the role.
        Assert.Equal(Ok, await RemoveAsync(b, clan, b));
        Assert.Equal("", (string)(await InfoAsync(master, clan))!["clan_sub_master_id"]!);
        // A player without a clan is recorded in two ways: the nested clan object says "none",
        // while the top-level clan_id is an empty string, as seen for c above.
        Assert.Equal("none", (string)(await b.RecordAsync())["clan"]!["clan_id"]!);

        // b joins again so that the deletion has an ordinary member to refuse first and a second
        // record to clear afterwards.
        Assert.Equal(Ok, await RequestAsync(b, clan));
        Assert.Equal(Ok, await AllowAsync(master, clan, b));
        Assert.Equal(NotAllowed, await b.PostAsync("Quorbel_24/CLAN/DeleteClan.php", ("clan_id", clan)));
        Assert.Equal(Ok, await master.PostAsync("Quorbel_24/CLAN/DeleteClan.php", ("clan_id", clan)));
        Assert.Null(await InfoAsync(b, clan));
        Assert.Equal(("", ""), ((string)(await master.RecordAsync())["clan_id"]!, (string)(await b.RecordAsync())["clan_id"]!));
        // The chat of a deleted clan is still the former master's to clear, and nobody else's.
        Assert.Equal((ClanRole.Master, ClanRole.None), (world.Membership.GetRole(clan, master.Id), world.Membership.GetRole(clan, b.Id)));
        // IsType accepts the exact type only, so this pins which membership implementation the
        // server has registered.
        Assert.IsType<SqlClanMembership>(world.Membership);
        // The name is free again.
        Assert.Equal("success", await CreateAsync(rival, "Star", IdOf(rival)));
    }

    [StoreFact]
    public async Task Requests_and_creation_are_refused_by_level_membership_capacity_and_the_open_flag()
    {
        var master = await world.PlayerAsync(10);
        var clan = IdOf(master);
        Assert.Equal("error", await CreateAsync(await world.PlayerAsync(9), "Low", null));
        Assert.Equal("success", await CreateAsync(master, "Full"));
        // The second attempt uses another stamp and another name, so neither a repeated id nor a
        // taken name can explain the refusal; what remains is that the master already has a clan.
        Assert.Equal("error", await CreateAsync(master, "Second", IdOf(master, 1_700_000_001)));

        Assert.Equal(Refused, await RequestAsync(await world.PlayerAsync(4), clan));
        // An unknown clan has its own body, "not_exists", which keeps it apart from a refusal by
        // rule.
        Assert.Equal((HttpStatusCode.OK, "not_exists"), await RequestAsync(await world.PlayerAsync(5), "nobody@create_date:1"));

        // In this C# literal "\\n" is a backslash followed by the letter n, not a line break. The
        // value must come back below as the same two characters.
        await master.OkAsync("Quorbel_24/CLAN/SaveClanSetup.php", ("clan_id", clan), ("isOpen", "0"), ("clan_notice", "공지"),
            ("clan_joinup_notice", "안내\\n둘째 줄"), ("clan_description", "설명"));
        var closed = (await InfoAsync(master, clan))!;
        Assert.Equal((0L, "안내\\n둘째 줄"), ((long)closed["clan_open"]!, (string)closed["clan_joinup_notice"]!));
        // A level 5 player would be let through by an open clan, so the refusal here comes from
        // the closed flag.
        Assert.Equal(Refused, await RequestAsync(await world.PlayerAsync(5), clan));
        // The clan has to be opened again before the loop, or its requests would be refused for
        // the flag and not reach the capacity rule.
        await master.OkAsync("Quorbel_24/CLAN/SaveClanSetup.php", ("clan_id", clan), ("isOpen", "1"), ("clan_notice", "공지"),
            ("clan_joinup_notice", "안내"), ("clan_description", "설명"));

        // Nine members take requests; the tenth member fills the clan.
        for (var i = 0; i < 8; i++)
        {
            // The master and eight joiners make nine members when the loop ends, one short of the
            // limit.
            var p = await world.PlayerAsync(5);
            Assert.Equal(Ok, await RequestAsync(p, clan));
            Assert.Equal(Ok, await AllowAsync(master, clan, p));
        }
        var tenth = await world.PlayerAsync(5);
        var late = await world.PlayerAsync(5);
        Assert.Equal(Ok, await RequestAsync(tenth, clan));
        // Both requests go in while there are nine members. If late asked after the tenth had
        // joined, the request itself would be refused and the capacity check inside JoinClan would
        // go untested.
        Assert.Equal(Ok, await RequestAsync(late, clan));
        Assert.Equal(Ok, await AllowAsync(master, clan, tenth));
        // Capacity is checked twice: here when a pending player is let in, and on the next line
        // when a new player asks.
        Assert.Equal(Refused, await AllowAsync(master, clan, late));
        Assert.Equal(Refused, await RequestAsync(await world.PlayerAsync(5), clan));
        Assert.Equal(10, (await InfoAsync(master, clan))!["clan_members"]!.AsArray().Count);
        // A member of one clan cannot ask to join another.
        var other = await world.PlayerAsync(10);
        Assert.Equal("success", await CreateAsync(other, "Other"));
        // The other clan has a single member and is open, so tenth is turned down for already
        // belonging to a clan.
        Assert.Equal(Refused, await RequestAsync(tenth, IdOf(other)));
    }

    [StoreFact]
    public async Task Points_are_credited_once_per_reported_match_and_leave_with_the_member()
    {
        var master = await world.PlayerAsync(10);
        var b = await world.PlayerAsync(5);
        var clan = IdOf(master);
        await CreateAsync(master, "Points");
        await RequestAsync(b, clan);
        await AllowAsync(master, clan, b);

        // Posts the points as the player who earned them; the last step of this test shows that
        // naming someone else gets 403.
        async Task<(HttpStatusCode, string)> Add(Player p, int point) =>
            await p.PostAsync("Quorbel_24/CLAN/AddPoint.php", ("id", p.Id), ("clan_id", clan), ("cpoint", point.ToString()));

        // With no match reported there is nothing to credit. Each reported match then covers one
        // call, so the second Add after a single report is refused as well.
        Assert.Equal(Refused, await Add(b, 30));
        await b.ReportMatchAsync(30);
        Assert.Equal(Ok, await Add(b, 30));
        Assert.Equal(Refused, await Add(b, 30));
        await master.ReportMatchAsync(40);
        Assert.Equal(Ok, await Add(master, 30));
        // The server credits the points it counted for the match (every test match is a 30-point win), whatever the report says.
        await b.ReportMatchAsync(25);
        // A claim of 1000 is accepted and credited as 30, while 5000 is rejected as malformed in
        // the table below.
        Assert.Equal(Ok, await Add(b, 1000));
        var info = (await InfoAsync(master, clan))!;
        // Three credited matches at 30 points each give 90: one for the master and two for b,
        // hence 30 and 60 in joining order.
        Assert.Equal(90L, (long)info["clan_point"]!);
        Assert.Equal([30L, 60L], info["clan_members"]!.AsArray().Select(e => (long)e!["cpoint"]!));

        Assert.Equal(Ok, await RemoveAsync(master, clan, b));
        // b takes its 60 points along, so 90 - 60 = 30 are left, although RemoveAsync posts a
        // member_point of 0.
        Assert.Equal(30L, (long)(await InfoAsync(master, clan))!["clan_point"]!);
        Assert.Equal(NotAllowed, await master.PostAsync("Quorbel_24/CLAN/AddPoint.php", ("id", b.Id), ("clan_id", clan), ("cpoint", "5")));
    }

    [StoreFact]
    public async Task A_rejection_from_an_outdated_list_rejects_nobody_and_the_list_pages_in_ranking_order()
    {
        var master = await world.PlayerAsync(10);
        var clan = IdOf(master);
        await CreateAsync(master, "Quiet");
        var (b, c) = (await world.PlayerAsync(5), await world.PlayerAsync(5));
        await RequestAsync(b, clan);
        await RequestAsync(c, clan);
        // An empty list would drop both applicants, but the server refuses it and, as the checks
        // below show, keeps both requests.
        Assert.Equal(Refused, await master.PostAsync("Quorbel_24/CLAN/RejectClan.php", ("clan_id", clan), ("clan_request_list", "[]")));
        // The posted list names the requests that stay, so leaving b out is what rejects b. The
        // time of 1 differs from the one sent with the request and does not stop the entry from
        // matching.
        var onlyC = new JsonArray(new JsonObject { ["id"] = c.Id, ["cpoint"] = 0, ["timeStamep"] = 1 }).ToJsonString();
        Assert.Equal((true, true), (world.Membership.HasRequestTo(b.Id, master.Id), world.Membership.HasRequestTo(c.Id, master.Id)));
        // c is a mere applicant, so a request to the clan counts as a request to its master and
        // not to another applicant.
        Assert.False(world.Membership.HasRequestTo(b.Id, c.Id));
        Assert.Equal(Ok, await master.PostAsync("Quorbel_24/CLAN/RejectClan.php", ("clan_id", clan), ("clan_request_list", onlyC)));
        Assert.Equal([c.Id], (await InfoAsync(master, clan))!["clan_request_list"]!.AsArray().Select(e => (string)e!["id"]!));
        // The rejection is what lets the master's notice reach b, with the clan's own name.
        Assert.Equal((clan, null, "Quiet"), (world.Membership.RecentlyRejected(b.Id), world.Membership.RecentlyRejected(c.Id), world.Membership.NameOf(clan)));
        Assert.False(world.Membership.HasRequestTo(b.Id, master.Id));

        for (var i = 0; i < 11; i++)
            Assert.Equal("success", await CreateAsync(await world.PlayerAsync(10), "C" + i, null));
        // Points are written straight to the table to lift C7 above clans that are level at zero,
        // which proves that the ranking follows this column.
        await world.SqlAsync("UPDATE clans SET point = 500 WHERE clan_name = 'C7'", new { });
        var first = (JsonObject)JsonNode.Parse(await master.OkAsync("Quorbel_24/CLAN/LoadClanList.php", ("id", master.Id), ("page", "0")))!;
        // Eleven new clans and "Quiet" make twelve, which is two pages at ten a page.
        Assert.Equal((2, 0, 10), ((int)first["total_page"]!, (int)first["page"]!, first["clan_db"]!.AsArray().Count));
        Assert.Equal(("C7", 1L), ((string)first["clan_db"]![0]!["clan_name"]!, (long)first["clan_db"]![0]!["clan_rank"]!));
        // The page field is the offset of the first row, not a page number: "10" returns ranks 11
        // and 12.
        var second = (JsonObject)JsonNode.Parse(await master.OkAsync("Quorbel_24/CLAN/LoadClanList.php", ("id", master.Id), ("page", "10")))!;
        Assert.Equal([11L, 12L], second["clan_db"]!.AsArray().Select(e => (long)e!["clan_rank"]!));
        // Eleven clans tie on points, so an unstable order could repeat one across the pages and
        // lose another; twelve distinct ids rule that out.
        Assert.Equal(12, first["clan_db"]!.AsArray().Concat(second["clan_db"]!.AsArray()).Select(e => (string)e!["clan_id"]!).Distinct().Count());
    }

    [StoreFact]
    public async Task The_player_card_of_a_member_row_shows_the_public_values_or_no_exist()
    {
        var viewer = await world.PlayerAsync(3);
        var shown = await world.PlayerAsync(12);
        var card = (JsonObject)JsonNode.Parse(await viewer.OkAsync("Quorbel_24/CLAN/LoadClanPlayerInfo.php", ("id", shown.Id)))!;
        Assert.Equal(["level", "nick", "nick_color", "flag", "glove", "tier", "skin"], card.Select(p => p.Key));
        Assert.Equal(12, (int)card["level"]!);
        // An unknown player is not an HTTP error: the request succeeds with the plain text
        // "no_exist" where the card's JSON would be.
        Assert.Equal("no_exist", await viewer.OkAsync("Quorbel_24/CLAN/LoadClanPlayerInfo.php", ("id", "gone")));
    }

    /// <summary>
    /// The table is built before any player exists, so its rows carry this mark and the test puts
    /// the real uid in its place.
    /// </summary>
    private const string Me = "{me}";

    /// <summary>
    /// Each row holds the endpoint, its fields as a flat run of names and values, and the expected
    /// status. A CreateCLAN row departs from an acceptable post in one respect, such as the colour,
    /// the icon number or a blank description, so that one rule has to catch it. Naming someone
    /// else as the master or as the list's reader gives 403; the other rows expect 400.
    /// </summary>
    public static TheoryData<string, string[], HttpStatusCode> Malformed => new()
    {
        { "CreateCLAN.php", ["clan_id", Me + "@create_date:1", "clan_name", "A", "clan_mark", """{"clan_id":"{me}@create_date:1","clan_name":"A","clan_color":"#FFFFFF","clan_icon":0}""", "clan_master_id", "someone", "clan_description", "d", "clan_members", """[{"id":"{me}"}]"""], HttpStatusCode.Forbidden },
        { "CreateCLAN.php", ["clan_id", "other@create_date:1", "clan_name", "A", "clan_mark", """{"clan_id":"other@create_date:1","clan_name":"A","clan_color":"#FFFFFF","clan_icon":0}""", "clan_master_id", Me, "clan_description", "d", "clan_members", """[{"id":"{me}"}]"""], HttpStatusCode.BadRequest },
        { "CreateCLAN.php", ["clan_id", Me + "@create_date:1", "clan_name", "A", "clan_mark", """{"clan_id":"{me}@create_date:1","clan_name":"A","clan_color":"red","clan_icon":0}""", "clan_master_id", Me, "clan_description", "d", "clan_members", """[{"id":"{me}"}]"""], HttpStatusCode.BadRequest },
        { "CreateCLAN.php", ["clan_id", Me + "@create_date:1", "clan_name", "<b>A</b>", "clan_mark", """{"clan_id":"{me}@create_date:1","clan_name":"<b>A</b>","clan_color":"#FFFFFF","clan_icon":0}""", "clan_master_id", Me, "clan_description", "d", "clan_members", """[{"id":"{me}"}]"""], HttpStatusCode.BadRequest },
        { "CreateCLAN.php", ["clan_id", Me + "@create_date:1", "clan_name", "A", "clan_mark", """{"clan_id":"{me}@create_date:1","clan_name":"A","clan_color":"#FFFFFF","clan_icon":16}""", "clan_master_id", Me, "clan_description", "d", "clan_members", """[{"id":"{me}"}]"""], HttpStatusCode.BadRequest },
        { "CreateCLAN.php", ["clan_id", Me + "@create_date:1", "clan_name", "A", "clan_mark", """{"clan_id":"{me}@create_date:1","clan_name":"A","clan_color":"#FFFFFF","clan_icon":0}""", "clan_master_id", Me, "clan_description", "   ", "clan_members", """[{"id":"{me}"}]"""], HttpStatusCode.BadRequest },
        { "LoadClanList.php", ["id", Me, "page", "-1"], HttpStatusCode.BadRequest },
        { "LoadClanList.php", ["id", "someone", "page", "0"], HttpStatusCode.Forbidden },
        { "AddPoint.php", ["id", Me, "clan_id", "c", "cpoint", "5000"], HttpStatusCode.BadRequest },
        { "RequestClan.php", ["clan_id", "c", "clan_request_list", """[{"id":"someone"}]"""], HttpStatusCode.BadRequest },
        { "JoinClan.php", ["id", "x", "clan_id", "c", "clan_request_list", "not json", "clan_members", "[]"], HttpStatusCode.BadRequest },
        { "SaveClanSetup.php", ["clan_id", "c", "isOpen", "2", "clan_notice", "n", "clan_joinup_notice", "j", "clan_description", "d"], HttpStatusCode.BadRequest },
    };

    [StoreTheory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_or_foreign_post_is_refused_and_creates_nothing(string path, string[] pairs, HttpStatusCode status)
    {
        // Level 10 is high enough to create a clan, so a refusal cannot be put down to the level.
        var me = await world.PlayerAsync(10);
        // Chunk(2) turns ["id", Me, "page", "-1"] into ("id", uid) and ("page", "-1"). Replace
        // also reaches marks inside JSON values, and a row with an odd number of strings would
        // throw at p[1].
        var fields = pairs.Chunk(2).Select(p => (p[0], p[1].Replace(Me, me.Id))).ToArray();
        Assert.Equal((status, "error"), await me.PostAsync("Quorbel_24/CLAN/" + path, fields));
        Assert.Equal("", (string)(await me.RecordAsync())["clan_id"]!);
        var list = JsonNode.Parse(await me.OkAsync("Quorbel_24/CLAN/LoadClanList.php", ("id", me.Id), ("page", "0")))!;
        // The server started without clans, so an empty list proves that the refused post left
        // none behind.
        Assert.Empty(list["clan_db"]!.AsArray());
    }
}
