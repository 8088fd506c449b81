/*
 * Exercises what players show and do to one another, along with their own settings: friend search,
 * likes, the public information card, the chat filter and the paid and free profile changes. Each
 * test starts its own server on the store that Storage names, acts through a logged-in player and
 * reads the result back from the private record or the public card. A like lives in two places,
 * the sender's myGood list and the receiver's good count, and the like tests keep checking that
 * these agree, also when two nodes serve requests at once. One test edits an operator file while
 * the server runs, and another compares the card as raw text.
 */
using Quorbel.Server.Tests.Support;
using System.Net;

namespace Quorbel.Server.Tests.Game;

public class SocialAndSettingTests
{
    /// <summary>Where the test servers keep their records; a subclass runs the same cases on another store.</summary>
    protected virtual TestStorage Storage => TestStorage.Sqlite;

    private const string LoadInfo = "Quorbel_24/UserInfo/LoadInfo_v2.php";
    private const string SendGood = "Quorbel_24/Friends/SendGood.php";
    private const string ChatFilter = "Quorbel_24/FB/ChatFilter.php";

    [StoreFact]
    public async Task Search_likes_and_the_public_card()
    {
        await using var server = await GameServer.StartAsync(Storage);
        var me = await server.NewPlayerAsync("철수");
        var friend = await server.NewPlayerAsync("영희");

        Assert.Equal(friend.Id, await me.OkAsync("Quorbel_24/Friends/SearchFriend.php", ("nick", "영희")));
        // The search matches the whole nick, so the first syllable alone must not find the friend.
        Assert.Equal("", await me.OkAsync("Quorbel_24/Friends/SearchFriend.php", ("nick", "영")));

        // The client sends its complete list as it stands after the change. Whether friend_id is
        // in that list is what makes the request a like or an unlike.
        var liked = $"[\"{friend.Id}\"]";
        Assert.Equal("success", await me.OkAsync(SendGood, ("id", me.Id), ("friend_id", friend.Id), ("myGood", liked)));
        Assert.Equal("success", await me.OkAsync(SendGood, ("id", me.Id), ("friend_id", friend.Id), ("myGood", liked)));
        var card = await me.JsonAsync(LoadInfo, ("id", friend.Id));
        Assert.Equal(1, card["good"]!.GetValue<int>()); // a repeated like counts once
        Assert.Equal([friend.Id], (await me.RecordAsync())["myGood"]!.AsArray().Select(n => n!.GetValue<string>()));

        Assert.Equal("success", await me.OkAsync(SendGood, ("id", me.Id), ("friend_id", friend.Id), ("myGood", "[]")));
        // The repeated unlike must leave the count at 0 and not push it to -1.
        Assert.Equal("success", await me.OkAsync(SendGood, ("id", me.Id), ("friend_id", friend.Id), ("myGood", "[]")));
        Assert.Equal(0, (await me.JsonAsync(LoadInfo, ("id", friend.Id)))["good"]!.GetValue<int>());
        // The receiver must exist; naming the unknown id in the list as well does not make the
        // like valid.
        Assert.Equal("no_exist", await me.OkAsync(SendGood, ("id", me.Id), ("friend_id", "nobody"), ("myGood", "[\"nobody\"]")));

        // Order counts here as well as names. The card was fetched while the like still stood,
        // which does not matter for the members.
        Assert.Equal(["id", "nick", "nick_color", "skin", "token", "clan", "stats", "rank", "top", "gpoint", "spoint", "total_play",
            "win", "speed", "combo", "per", "score", "requeston", "flag", "exp", "level", "tier", "glove", "good", "msg"],
            card.AsObject().Select(p => p.Key));
        Assert.Equal("영희", card["nick"]!.GetValue<string>());
        Assert.Equal(1, card["requeston"]!.GetValue<int>());
        Assert.Equal("", card["token"]!.GetValue<string>());
        Assert.Equal("no_exist", await me.OkAsync(LoadInfo, ("id", "nobody")));
    }

    /// <summary>A like sent several times at once, through two nodes, counts once, and one unlike takes it back.</summary>
    [StoreFact]
    public async Task Simultaneous_likes_from_two_nodes_count_once_and_one_unlike_takes_the_like_back()
    {
        await using var server = await GameServer.StartAsync(Storage);
        await using var node = await server.StartNodeAsync();
        var me = await server.NewPlayerAsync();
        var friend = await server.NewPlayerAsync();
        var liked = $"[\"{friend.Id}\"]";
        // Even numbers go through the first server and odd ones through the second node, always as
        // the same player, so the two nodes compete for the same pair of accounts.
        Task<string> Send(int n, string list) => (n % 2 == 0 ? me : me.On(node)).OkAsync(SendGood, ("id", me.Id), ("friend_id", friend.Id), ("myGood", list));
        async Task<int> GoodAsync() => (await me.JsonAsync(LoadInfo, ("id", friend.Id)))["good"]!.GetValue<int>();

        // Task.Run lets the 16 requests, eight for each node, overlap instead of being started one
        // after another. Losing the race is no error: each must still answer success.
        Assert.All(await Task.WhenAll(Enumerable.Range(0, 16).Select(n => Task.Run(() => Send(n, liked)))), a => Assert.Equal("success", a));
        Assert.Equal(1, await GoodAsync());
        // Number 1 sends the unlike through the second node while GoodAsync reads through the
        // first, so the change must be visible across nodes.
        Assert.Equal("success", await Send(1, "[]"));
        Assert.Equal(0, await GoodAsync());

        // Likes and unlikes racing end as the list they leave says.
        var answers = await Task.WhenAll(Enumerable.Range(0, 16).Select(n => Task.Run(() => Send(n, n % 3 == 0 ? "[]" : liked))));
        Assert.All(answers, a => Assert.Equal("success", a));
        // Counting occurrences, not just presence, would also expose an id listed twice. The list
        // and the count must agree at 0 or at 1.
        var listed = (await me.RecordAsync())["myGood"]!.AsArray().Count(n => n!.GetValue<string>() == friend.Id);
        Assert.Equal(listed, await GoodAsync());

        // Two players liking each other at once, each through another node, both go through.
        var back = $"[\"{me.Id}\"]";
        // Even numbers are my likes through the first server, odd ones the friend's through the
        // second node, with four unlikes on each side. The two directions touch the same two
        // accounts from opposite ends, so a clash between them would surface as an answer other
        // than success or as a hang.
        var mutual = await Task.WhenAll(Enumerable.Range(0, 16).Select(n => Task.Run(() => n % 2 == 0
            ? Send(0, n % 4 == 0 ? "[]" : liked)
            : friend.On(node).OkAsync(SendGood, ("id", friend.Id), ("friend_id", me.Id), ("myGood", n % 4 == 1 ? "[]" : back)))));
        Assert.All(mutual, a => Assert.Equal("success", a));
        var likesMe = (await friend.RecordAsync())["myGood"]!.AsArray().Count(n => n!.GetValue<string>() == me.Id);
        Assert.Equal(likesMe, (await friend.JsonAsync(LoadInfo, ("id", me.Id)))["good"]!.GetValue<int>());
    }

    [StoreFact]
    public async Task The_chat_filter_follows_the_operators_ban_list_as_it_is_edited()
    {
        await using var server = await GameServer.StartAsync(Storage);
        var barred = await server.NewPlayerAsync();
        var other = await server.NewPlayerAsync();
        Assert.Equal("success", await barred.OkAsync(ChatFilter, ("id", barred.Id), ("body", "안녕")));

        // Written while the server runs and followed by no restart, so the very next message must
        // already obey the new list.
        await File.WriteAllTextAsync(Path.Combine(server.GameContentFolder, "chat_bans.json"), $$"""{"barredUserIds": ["{{barred.Id}}"]}""");
        // The text is the one that passed before, and it still passes for the other player, so the
        // verdict depends on the sender.
        Assert.Equal("error-caution-user", await barred.OkAsync(ChatFilter, ("id", barred.Id), ("body", "안녕")));
        Assert.Equal("success", await other.OkAsync(ChatFilter, ("id", other.Id), ("body", "안녕")));
    }

    [StoreFact]
    public async Task Settings_change_the_record_and_answer_the_words_the_client_compares()
    {
        await using var server = await GameServer.StartAsync(Storage);
        var me = await server.NewPlayerAsync("민수");
        await server.NewPlayerAsync("지훈");

        Assert.Equal("exist", await me.OkAsync("Quorbel_24/Setting/CheckNick.php", ("nick", "지훈")));
        Assert.Equal("no_exist", await me.OkAsync("Quorbel_24/Setting/CheckNick.php", ("nick", "하준")));
        // A new name and a colour cost 30 gems each, charged by the server; the gem count sent along is not read.
        await server.SqlAsync("UPDATE accounts SET gem = 60 WHERE uid = @uid", new { uid = me.Id });
        // The nick is taken, so the request must fail and cost nothing; otherwise the two paid
        // changes could not both succeed.
        Assert.NotEqual("success", await me.OkAsync("Quorbel_24/Setting/ChangeInfo.php", ("id", me.Id), ("change_nick", "지훈"), ("flag", "1"), ("gem", "20")));
        Assert.Equal("success", await me.OkAsync("Quorbel_24/Setting/ChangeInfo.php", ("id", me.Id), ("change_nick", "하준"), ("flag", "2"), ("gem", "20")));
        // The nick is already the player's own, so only the flag changes and nothing is charged.
        // The balance stays at 30, just enough for the colour.
        Assert.Equal("success", await me.OkAsync("Quorbel_24/Setting/ChangeInfo.php", ("id", me.Id), ("change_nick", "하준"), ("flag", "5")));
        Assert.Equal("success", await me.OkAsync("Quorbel_24/Setting/ChangeNickColor.php", ("id", me.Id), ("nick_color", "#FF5454"), ("gem", "999999")));
        // The balance is now 0, and the large gem number in the form does not help.
        Assert.Equal("lack", await me.OkAsync("Quorbel_24/Setting/ChangeNickColor.php", ("id", me.Id), ("nick_color", "#000000"), ("gem", "999999")));
        Assert.Equal("lack", await me.OkAsync("Quorbel_24/Setting/ChangeInfo.php", ("id", me.Id), ("change_nick", "민호"), ("flag", "5"), ("gem", "999999")));
        Assert.Equal("success", await me.OkAsync("Quorbel_24/Setting/ChangeMyMessage.php", ("id", me.Id), ("msg", "같이 해요")));
        Assert.Equal("success", await me.OkAsync("Quorbel_24/Setting/ChangePushOn.php", ("id", me.Id), ("pushOn", "0")));
        Assert.Equal("success", await me.OkAsync("Quorbel_24/Setting/ChangeRequestOn.php", ("id", me.Id), ("requestOn", "0")));

        var record = await me.RecordAsync();
        // The nick, and the colour further down, are those of the last successful change, which
        // shows that the requests answered with lack wrote nothing.
        Assert.Equal("하준", record["nick"]!.GetValue<string>());
        Assert.Equal(5, record["flag"]!.GetValue<int>());
        Assert.Equal(0, record["gem"]!.GetValue<long>());
        Assert.Equal("#FF5454", record["nick_color"]!.GetValue<string>());
        Assert.Equal("같이 해요", record["msg"]!.GetValue<string>());
        Assert.Equal(0, record["pushOn"]!.GetValue<int>());
        Assert.Equal(0, record["requestOn"]!.GetValue<int>());
        Assert.Equal("exist", await me.OkAsync("Quorbel_24/Setting/CheckNick.php", ("nick", "하준")));
        // Renaming frees the old nick for others.
        Assert.Equal("no_exist", await me.OkAsync("Quorbel_24/Setting/CheckNick.php", ("nick", "민수")));
    }

    /// <summary>The information card byte for byte: members in order, stored JSON minified with escapes written out, Korean as it is.</summary>
    [StoreFact]
    public async Task The_public_card_is_written_as_the_client_reads_it()
    {
        await using var server = await GameServer.StartAsync(Storage);
        var me = await server.NewPlayerAsync("철수");
        var friend = await server.NewPlayerAsync("영희");
        await server.SqlAsync(
            "UPDATE accounts SET skin = @skin, clan = @clan, stats = @stats, msg = @msg, speed = 0.30000000000000004, score = 77 WHERE uid = @uid",
            new { skin = "{ \"hair\" : 3 }", clan = "{\"clan_name\":\"\\uD074\\uB79C \\\"A\\\"\"}", stats = "{\"attack\":10.50}",
                msg = "안녕 <b>\"hi\"</b>", uid = friend.Id });

        var (status, body) = await me.PostAsync(LoadInfo, ("id", friend.Id));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.StartsWith(
            $$"""{"id":"{{friend.Id}}","nick":"영희","nick_color":""",
            body);
        // Spaces are gone and the escapes have become Korean letters, but the inner quotes stay
        // escaped and 10.50 keeps its zero, so stored numbers are copied as text and not
        // recalculated.
        Assert.Contains(""","skin":{"hair":3},"token":"","clan":{"clan_name":"클랜 \"A\""},"stats":{"attack":10.50},"rank":""", body);
        Assert.Contains(""","speed":0.30000000000000004,""", body);
        Assert.Contains(""","score":77,"requeston":""", body);
        Assert.EndsWith(""","msg":"안녕 <b>\"hi\"</b>"}""", body);
    }
}

