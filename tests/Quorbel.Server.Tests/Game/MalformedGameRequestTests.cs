/*
 * Posts bad requests to the game endpoints and checks both the refusal and that the stored record
 * stays as it was. The theory feeds one malformed post at a time to a fresh server under the
 * caller's own valid token, so only the fields can be at fault. The second test sends another
 * player's id with a valid token, then without a token, to separate 403 from 401. Both compare the
 * sign-in record before and after, without the fields that follow the clock.
 */
using System.Net;

namespace Quorbel.Server.Tests.Game;

public sealed class MalformedGameRequestTests
{
    /// <summary>
    /// The case table is static and built before a server or player exists, so the real id can only
    /// be filled in while the test runs.
    /// </summary>
    private const string Me = "{me}";

    /// <summary>Each case breaks one field of an otherwise valid post; "{me}" stands for the caller's id.</summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "Game/GameOver_v3.php", ["id", Me, "tier", "10", "level", "0", "exp", "1", "gpoint", "5", "spoint", "0", "perfect", "0", "speed", "1", "score", "1", "combo", "0", "win", "0"] },
        { "Game/GameOver_v3.php", ["id", Me, "tier", "10", "level", "2", "exp", "1", "gpoint", "-5", "spoint", "0", "perfect", "0", "speed", "1", "score", "1", "combo", "0", "win", "0"] },
        { "Game/GameOver_v3.php", ["id", Me, "tier", "10", "level", "2", "exp", "1", "gpoint", "5", "spoint", "0", "perfect", "0", "speed", "NaN", "score", "1", "combo", "0", "win", "0"] },
        { "Game/Upgrade.php", ["id", Me, "stats", """{"attack":"many","hp":1,"def":1,"critical":1}"""] },
        { "Game/Upgrade.php", ["id", Me, "stats", "not json"] },
        { "Rank/LoadRank_v2.php", ["id", Me, "page", "0", "rank_type", "5", "isMyRank", "0"] },
        { "Rank/LoadRank_v2.php", ["id", Me, "page", "-10", "rank_type", "0", "isMyRank", "0"] },
        { "Rank/LoadRank_v2.php", ["id", Me, "page", "0", "rank_type", "0", "isMyRank", "2"] },
        { "HOF/LoadHOF.php", ["page", "ten"] },
        { "Shop/SaveGoods_v2.php", ["id", Me, "gold", "-1", "gem", "0", "energy", "0", "gold_key", "0"] },
        { "Shop/SaveGoods_v2.php", ["id", Me, "gold", "1", "gem", "0", "energy", "0"] },
        { "Shop/SaveItem.php", ["id", Me, "glove", "999", "skin", "{}"] },
        { "Shop/SaveItem.php", ["id", Me, "glove", "0", "skin", """{"hair":"red"}"""] },
        { "Shop/SaveShopDB.php", ["id", Me, "shop", """{"hats":[1]}"""] },
        { "Shop/OpenChest.php", ["chest_type", "X"] },
        { "Quest/UpdateQuest.php", ["id", Me, "quest", """{"DailyQuest":[]}"""] },
        { "Friends/SendGood.php", ["id", Me, "friend_id", Me, "myGood", "[]"] },
        { "Friends/SendGood.php", ["id", Me, "friend_id", "x", "myGood", "[1,2]"] },
        { "Setting/ChangeInfo.php", ["id", Me, "change_nick", "<b>me</b>", "flag", "1"] },
        { "Setting/ChangeNickColor.php", ["id", Me, "nick_color", "red", "gem", "1"] },
        { "Setting/ChangePushOn.php", ["id", Me, "pushOn", "True"] },
        { "Setting/ChangeMyMessage.php", ["id", Me, "msg", "   "] },
        { "Game/GamePenalty.php", [] },
    };

    /// <summary>
    /// Each case starts its own server, so a post that did slip through could not disturb the next
    /// case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_malformed_post_answers_400_error_and_changes_nothing(string path, string[] pairs)
    {
        await using var server = await GameServer.StartAsync();
        var me = await server.NewPlayerAsync();
        var before = await me.StoredStateAsync();
        // The flat array is read two at a time as name and value, so its length must be even; an
        // empty array posts no fields. Only a value that is exactly the placeholder is replaced:
        // "friend_id", Me becomes the caller's own id, while a placeholder inside a longer text
        // would be sent as it stands.
        var fields = pairs.Chunk(2).Select(p => (p[0], p[1] == Me ? me.Id : p[1])).ToArray();

        var (status, body) = await me.PostAsync("Quorbel_24/" + path, fields);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("error", body);
        Assert.Equal(before, await me.StoredStateAsync());
    }

    [Fact]
    public async Task Another_players_id_is_403_and_no_token_is_401_on_every_family()
    {
        await using var server = await GameServer.StartAsync();
        var me = await server.NewPlayerAsync();
        var other = await server.NewPlayerAsync();
        var before = await other.StoredStateAsync();
        // One endpoint stands for each folder listed here; a new folder is covered only once a
        // path of it is added.
        string[] paths = ["Game/GamePenalty.php", "Rank/GetMyRank.php", "Shop/SaveGoods_v2.php", "Quest/UpdateQuest.php",
            "Event/Roulette.php", "Friends/SendGood.php", "Setting/ChangeMyMessage.php", "SYSTEM/Reward_Rec.php", "FB/ChatFilter.php"];
        foreach (var path in paths)
        {
            // One set of fields is posted to all the paths, covering what the different endpoints
            // read, so that a missing field is less likely to answer 400 before the id is compared
            // with the token.
            var (status, _) = await me.PostAsync("Quorbel_24/" + path, ("id", other.Id), ("gold", "1"), ("gem", "1"), ("energy", "1"),
                ("gold_key", "1"), ("msg", "hi"), ("friend_id", me.Id), ("myGood", "[]"), ("content", "x"), ("body", "x"),
                ("quest", """{"DailyQuest":[],"MainQuest":[],"DailyReward":[]}"""));
            // The path is the failure message, since the loop would otherwise not show which
            // endpoint answered differently.
            Assert.True(status == HttpStatusCode.Forbidden, path);
            var (anonymous, _) = await server.Fixture.PostFormAsync("Quorbel_24/" + path, idToken: null, ("id", other.Id));
            Assert.True(anonymous == HttpStatusCode.Unauthorized, path);
        }
        // Checked once after the loop, so a change made by any of the posts shows up here.
        Assert.Equal(before, await other.StoredStateAsync());
    }
}
