/*
 * Drives the account endpoints of a running test server over HTTP, from a player's first sign-in
 * through nickname, creation, restart, push and deletion. InitializeAsync starts a server for the
 * case about to run and DisposeAsync stops it, so the cases share no server. Most cases open a
 * session first, post a form with its ID token, and then ask CheckUidAsync what is stored:
 * "create_new" means the user has no account, anything else carries the record. The two theory
 * tables hold form fields as flat lists that Fields turns into pairs once a user id exists. The
 * last case leaves HTTP aside and tests the account repository directly.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Server.Push;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Backend;

public class AccountFlowTests : IAsyncLifetime
{
    /// <summary>Where the test servers keep their records; a subclass runs the same cases on another store.</summary>
    protected virtual TestStorage Storage => TestStorage.Sqlite;

    /// <summary>
    /// Names a new player's record must contain, matched with exact case. Only presence is tested,
    /// so a key whose value is null still passes.
    /// </summary>
    private static readonly string[] RecordKeys =
    {
        "id", "nick", "nick_color", "ip", "clan_id", "msg", "today", "skin", "clan", "stats", "quest", "shop", "item", "myGood",
        "pin", "gender", "glove", "flag", "exp", "level", "gpoint", "spoint", "tier", "gold", "gem", "energy", "gold_key",
        "speaker", "ads", "per", "speed", "win", "combo", "rank", "rank_per", "total_play", "good", "day", "requestOn", "pushOn",
        "admin", "isToday",
    };

    /// <summary>
    /// Null only until InitializeAsync has run; xUnit awaits that before the body of each case.
    /// </summary>
    private ServerFixture server = null!;

    /// <summary>
    /// Storage is read here through the virtual property, so a subclass's override decides the
    /// store for the inherited cases too.
    /// </summary>
    public async Task InitializeAsync() => server = await ServerFixture.StartAsync(storage: Storage);

    public async Task DisposeAsync() => await server.DisposeAsync();

    [StoreFact]
    public async Task New_player_goes_from_create_new_through_nickname_to_a_full_record()
    {
        // A session alone creates no account: the user is signed in, yet CheckUid still answers
        // "create_new".
        var s = await server.AnonymousAsync();
        Assert.Equal("create_new", await server.CheckUidAsync(s));
        Assert.Equal("no_exist", await server.PostOkAsync(Paths.CheckNick, s.IdToken, ("nick", "철수")));

        // The name is sent with blanks on both sides and must come back as "철수", so it has to be
        // trimmed before it is stored.
        var created = await server.CreateAccountAsync(s, "  철수 ");

        foreach (var key in RecordKeys)
        {
            Assert.True(created.ContainsKey(key), $"record lacks \"{key}\"");
        }
        Assert.Equal(s.Uid, (string)created["id"]!);
        Assert.Equal("철수", (string)created["nick"]!);
        Assert.Equal(1, (int)created["level"]!);
        // Tiers run from 0, the strongest, to 10, so a new player starts in the lowest one.
        Assert.Equal(10, (int)created["tier"]!);
        Assert.Equal(7, (int)created["flag"]!);
        // Only the sign of the starting amounts is checked, which leaves them free to be changed
        // without touching this case.
        Assert.True((long)created["gold"]! > 0 && (long)created["gem"]! > 0 && (long)created["energy"]! > 0);
        // A player without a clan still gets a filled clan object, with "none" as id and name,
        // rather than null or an empty object.
        Assert.Equal("none", (string)created["clan"]!["clan_id"]!);
        Assert.Equal("none", (string)created["clan"]!["clan_name"]!);
        Assert.Equal("#fff000", (string)created["clan"]!["clan_color"]!);
        Assert.Equal(0, (int)created["clan"]!["clan_icon"]!);
        Assert.Equal(1, (int)created["requestOn"]!);
        Assert.Equal(1, (int)created["pushOn"]!);
        Assert.False((bool)created["admin"]!);
        // Checks the shape only, as in "2026-12-25 21:05:09"; whether it is the right moment is
        // not tested.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d$", (string)created["today"]!);
        Assert.Equal(0, (int)created["day"]!);
        foreach (var part in new[] { "wing", "body", "top", "pants", "shoes", "pet", "hair", "face", "acc", "acc_01", "acc_02", "acc_03", "acc_04" })
        {
            Assert.NotNull(created["skin"]![part]);
        }

        // The expected counts come from the quest list the server itself hands out, so a quest
        // added there must also appear in new records.
        var questList = JsonNode.Parse(await server.GetTextAsync("/Quorbel_24/Quest/QuestList.json"))!;
        foreach (var type in new[] { "DailyQuest", "MainQuest", "DailyReward" })
        {
            Assert.Equal(questList[type]!.AsArray().Count, created["quest"]![type]!.AsArray().Count);
        }
        Assert.Equal(0, (int)created["quest"]!["DailyQuest"]![0]!["ClearValue"]!);

        // Once the account exists the answer is a JSON record. Had it still been the bare word
        // "create_new", Parse would throw here.
        var again = JsonNode.Parse(await server.CheckUidAsync(s))!;
        Assert.Equal("철수", (string)again["nick"]!);
        Assert.False((bool)again["isToday"]!, "a second sign-in on the same day is not a new day");
        var viaOldInstall = JsonNode.Parse(await server.PostOkAsync(Paths.AlreadyUserLogin, s.IdToken,
            ("id", s.Uid), ("nick", "철수"), ("isAnonymous", "True")))!;
        Assert.Equal(s.Uid, (string)viaOldInstall["id"]!);
    }

    /// <summary>
    /// Two players want the same name in different case: "BellKing" is taken, so both "bellking"
    /// and "BELLKING" must be refused.
    /// </summary>
    [StoreFact]
    public async Task A_taken_nickname_is_exist_in_any_case_and_creation_with_it_fails()
    {
        var first = await server.AnonymousAsync();
        await server.CreateAccountAsync(first, "BellKing");
        var second = await server.AnonymousAsync();

        Assert.Equal("exist", await server.PostOkAsync(Paths.CheckNick, second.IdToken, ("nick", "bellking")));
        // PostFormAsync returns the status along with the body, which is needed here because a
        // refusal with 409 is the expected result.
        var (status, body) = await server.PostFormAsync(Paths.CreateNewUser, second.IdToken,
            ("id", second.Uid), ("nick", "BELLKING"), ("token", "t"), ("flag", "1"), ("isAnonymous", "True"));

        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Equal("exist", body);
        // The refused creation must leave nothing behind, so the second player still counts as
        // new.
        Assert.Equal("create_new", await server.CheckUidAsync(second));
    }

    [StoreFact]
    public async Task Simultaneous_creations_with_one_nickname_make_exactly_one_account()
    {
        // All eight sessions are opened before any account is requested, so that the creations
        // themselves overlap as much as possible.
        var players = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => server.AnonymousAsync()));

        var answers = await Task.WhenAll(players.Select(p => server.PostFormAsync(Paths.CreateNewUser, p.IdToken,
            ("id", p.Uid), ("nick", "하나뿐"), ("token", "t"), ("flag", "1"), ("isAnonymous", "True"))));

        // One success and seven conflicts add up to all eight answers, so a loser that got a
        // server error instead of 409 would fail the case.
        Assert.Equal(1, answers.Count(a => a.Status == HttpStatusCode.OK));
        Assert.Equal(7, answers.Count(a => a.Status == HttpStatusCode.Conflict));
    }

    /// <summary>
    /// Creation can be repeated by the same user: the second call gets the first record back, and
    /// its nickname is ignored.
    /// </summary>
    [StoreFact]
    public async Task Creating_twice_returns_the_existing_account_unchanged()
    {
        var s = await server.AnonymousAsync();
        await server.CreateAccountAsync(s, "처음이름");

        var second = await server.CreateAccountAsync(s, "다른이름");

        Assert.Equal("처음이름", (string)second["nick"]!);
        // The name from the second call must not have been reserved along the way.
        Assert.Equal("no_exist", await server.PostOkAsync(Paths.CheckNick, s.IdToken, ("nick", "다른이름")));
    }

    /// <summary>
    /// Each row is a path and its fields as name, value, name, value. "{uid}" is a placeholder
    /// because the user id is known only once the case has opened a session; Fields replaces it
    /// then.
    /// </summary>
    public static TheoryData<string, string[]> FormPosts => new()
    {
        { Paths.CheckUid, new[] { "id", "{uid}", "flag", "1" } },
        { Paths.AlreadyUserLogin, new[] { "id", "{uid}", "nick", "n", "isAnonymous", "True" } },
        { Paths.CreateNewUser, new[] { "id", "{uid}", "nick", "남의이름", "token", "t", "flag", "1", "isAnonymous", "True" } },
        { Paths.CheckNick, new[] { "nick", "누구" } },
        { Paths.DeleteAccount, new[] { "id", "{uid}" } },
        { Paths.UpdateToken, new[] { "id", "{uid}", "token", "t" } },
        { Paths.Fcm, new[] { "id", "{uid}", "title", "t", "body", "b" } },
    };

    [StoreTheory]
    [MemberData(nameof(FormPosts))]
    public async Task Every_form_post_needs_a_token(string path, string[] fields)
    {
        var victim = await server.AnonymousAsync();
        // The path length makes the name differ between paths of different length, while the fixed
        // beginning is what the final check looks for.
        await server.CreateAccountAsync(victim, "피해자" + path.Length);

        // A null token sends the form without a sign-in; the fields themselves are those of a
        // proper request, so only the missing token can explain the 401.
        var (status, _) = await server.PostFormAsync(path, null, Fields(fields, victim.Uid));

        Assert.Equal(HttpStatusCode.Unauthorized, status);
        // The record must still be there under its old name, which matters most for the rows that
        // delete or create an account.
        Assert.Contains("피해자", await server.CheckUidAsync(victim));
    }

    [StoreTheory]
    [MemberData(nameof(FormPosts))]
    public async Task Another_users_id_is_forbidden_and_changes_nothing(string path, string[] fields)
    {
        if (path is Paths.CheckNick or Paths.Fcm)
        {
            return; // no own id: CheckNick has none, FCM's id is the recipient
        }
        var victim = await server.AnonymousAsync();
        await server.CreateAccountAsync(victim, "피해자");
        var attacker = await server.AnonymousAsync();

        var (status, _) = await server.PostFormAsync(path, attacker.IdToken, Fields(fields, victim.Uid));

        // The token is valid but belongs to another user than the id in the form, hence 403 and
        // not 401.
        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Contains("피해자", await server.CheckUidAsync(victim));
        // The caller must gain nothing either: a creation sent with a foreign id may not fall back
        // to making an account for the token's own user.
        Assert.Equal("create_new", await server.CheckUidAsync(attacker));
    }

    /// <summary>
    /// Each row breaks one rule, so that the 400 can be put down to it: a field missing, sent
    /// twice, not parsable, negative, too long, or a nickname with forbidden characters. The flag
    /// 99999999999, for instance, is beyond the int maximum of 2147483647. Keep the other fields of
    /// a new row valid.
    /// </summary>
    public static TheoryData<string, string[]> Malformed => new()
    {
        { Paths.CheckUid, new[] { "id", "{uid}" } },
        { Paths.CheckUid, new[] { "id", "{uid}", "flag", "abc" } },
        { Paths.CheckUid, new[] { "id", "{uid}", "flag", "-1" } },
        { Paths.CheckUid, new[] { "flag", "1" } },
        { Paths.CheckUid, new[] { "id", "{uid}", "id", "{uid}", "flag", "1" } },
        { Paths.AlreadyUserLogin, new[] { "id", "{uid}", "nick", "n", "isAnonymous", "yes" } },
        { Paths.CreateNewUser, new[] { "id", "{uid}", "nick", "", "token", "t", "flag", "1", "isAnonymous", "True" } },
        { Paths.CreateNewUser, new[] { "id", "{uid}", "nick", "   ", "token", "t", "flag", "1", "isAnonymous", "True" } },
        { Paths.CreateNewUser, new[] { "id", "{uid}", "nick", "<color=red>왕</color>", "token", "t", "flag", "1", "isAnonymous", "True" } },
        { Paths.CreateNewUser, new[] { "id", "{uid}", "nick", "이름이너무너무너무너무길어요", "token", "t", "flag", "1", "isAnonymous", "True" } },
        { Paths.CreateNewUser, new[] { "id", "{uid}", "nick", "줄\n바꿈", "token", "t", "flag", "1", "isAnonymous", "True" } },
        // Characters no client font can draw: an emoji, a rare kanji outside the Japanese standard set, a private-use mark.
        { Paths.CreateNewUser, new[] { "id", "{uid}", "nick", "왕😀", "token", "t", "flag", "1", "isAnonymous", "True" } },
        { Paths.CreateNewUser, new[] { "id", "{uid}", "nick", "王\u4E02", "token", "t", "flag", "1", "isAnonymous", "True" } },
        { Paths.CreateNewUser, new[] { "id", "{uid}", "nick", "a\uE000", "token", "t", "flag", "1", "isAnonymous", "True" } },
        { Paths.CreateNewUser, new[] { "id", "{uid}", "nick", "새이름", "token", "t", "flag", "1" } },
        { Paths.CreateNewUser, new[] { "id", "{uid}", "nick", "새이름", "token", "t", "flag", "99999999999", "isAnonymous", "True" } },
        { Paths.CreateNewUser, new[] { "id", "{uid}", "nick", "새이름", "token", new string('x', 5000), "flag", "1", "isAnonymous", "True" } },
        { Paths.CheckNick, new[] { "nick", "a>b" } },
        { Paths.UpdateToken, new[] { "id", "{uid}" } },
        { Paths.Fcm, new[] { "id", "{uid}", "title", new string('t', 300), "body", "b" } },
        { Paths.Fcm, new[] { "title", "t", "body", "b" } },
    };

    [StoreTheory]
    [MemberData(nameof(Malformed))]
    public async Task Malformed_form_posts_answer_400_error_and_change_nothing(string path, string[] fields)
    {
        // The session has no account, so "create_new" afterwards shows that none of the malformed
        // posts made one.
        var s = await server.AnonymousAsync();

        var (status, body) = await server.PostFormAsync(path, s.IdToken, Fields(fields, s.Uid));

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("error", body);
        Assert.Equal("create_new", await server.CheckUidAsync(s));
        // "새이름" is the nickname in the rows where another field is wrong; it must still be free,
        // so a rejected post may not reserve it first.
        Assert.Equal("no_exist", await server.PostOkAsync(Paths.CheckNick, s.IdToken, ("nick", "새이름")));
    }

    [StoreTheory]
    [InlineData("application/json", "{\"id\":\"x\",\"flag\":1}")]
    [InlineData("text/plain", "id=x&flag=1")]
    [InlineData("application/x-www-form-urlencoded", "%%%=&&=%zz")]
    [InlineData("multipart/form-data; boundary=zz", "--zz\r\nbroken")]
    public async Task Bodies_that_are_not_forms_answer_400(string contentType, string body)
    {
        var s = await server.AnonymousAsync();
        // Without its leading slash the path is resolved relative to the client's base address;
        // with it, any path in that address would be dropped.
        using var request = new HttpRequestMessage(HttpMethod.Post, Paths.CheckUid.TrimStart('/'))
        {
            Content = new StringContent(body),
        };
        // StringContent sets a text/plain type of its own. It has to go before the case's type is
        // added, and adding without validation sends that type exactly as written.
        request.Content.Headers.Remove("Content-Type");
        request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        // The token is valid, so the request gets past the sign-in check and the 400 concerns the
        // body.
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", s.IdToken);

        using var response = await server.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    /// <summary>
    /// Covers everything a player may hold across a restart: the old ID token, the refresh token,
    /// the e-mail and password, and the nickname.
    /// </summary>
    [StoreFact]
    public async Task Accounts_and_sessions_survive_a_restart()
    {
        var s = await server.SessionAsync("signUp", new { email = "stay@example.com", password = "secret1" });
        await server.CreateAccountAsync(s, "남는사람");

        await server.RestartAsync();

        // The ID token was issued before the restart, so the server must still accept its
        // signature afterwards.
        Assert.Contains("남는사람", await server.CheckUidAsync(s));
        var refreshed = await server.SessionAsync("refresh", new { refreshToken = s.RefreshToken });
        Assert.Contains("남는사람", await server.CheckUidAsync(refreshed));
        var signedIn = await server.SessionAsync("signIn", new { email = "stay@example.com", password = "secret1" });
        Assert.Equal(s.Uid, signedIn.Uid);
        Assert.Equal("exist", await server.PostOkAsync(Paths.CheckNick, signedIn.IdToken, ("nick", "남는사람")));
    }

    [StoreFact]
    public async Task Deleting_the_account_frees_the_nickname_and_starts_over()
    {
        var s = await server.AnonymousAsync();
        await server.CreateAccountAsync(s, "떠나는이");

        Assert.Equal("success", await server.PostOkAsync(Paths.DeleteAccount, s.IdToken, ("id", s.Uid)));

        // The ID token from before the deletion is still accepted, but its user now counts as a
        // new player.
        Assert.Equal("create_new", await server.CheckUidAsync(s));
        Assert.Equal("no_exist", await server.PostOkAsync(Paths.CheckNick, s.IdToken, ("nick", "떠나는이")));
    }

    [StoreFact]
    public async Task Push_token_is_kept_and_a_push_to_another_player_is_stored_from_the_sender()
    {
        var sender = await server.AnonymousAsync();
        await server.CreateAccountAsync(sender, "보내는이");
        var recipient = await server.AnonymousAsync();
        await server.CreateAccountAsync(recipient, "받는이");

        Assert.Equal("success", await server.PostOkAsync(Paths.UpdateToken, sender.IdToken, ("id", sender.Uid), ("token", "device-token-1")));
        // In this form "id" is the recipient. The form does not name the sender, who has to be
        // taken from the token.
        Assert.Equal("success", await server.PostOkAsync(Paths.Fcm, sender.IdToken,
            ("id", recipient.Uid), ("title", "보내는이님이 좋아요를 눌러줬습니다!"), ("body", "좋아요를 받았어요!")));
        // An unknown recipient is answered with "no_exist" rather than with an error status.
        Assert.Equal("no_exist", await server.PostOkAsync(Paths.Fcm, sender.IdToken, ("id", "nobody"), ("title", "t"), ("body", "b")));

        // Read from the server's own repository. Exactly one message may be waiting, and its
        // sender id proves that the token's user was recorded.
        var pending = await server.Services.GetRequiredService<IPushRepository>().PendingForAsync(recipient.Uid, 10);
        var message = Assert.Single(pending);
        Assert.Equal(sender.Uid, message.SenderId);
        Assert.Equal("보내는이님이 좋아요를 눌러줬습니다!", message.Title);
        Assert.Equal("좋아요를 받았어요!", message.Body);
    }

    /// <summary>
    /// Turns a flat list into pairs: "id", "{uid}", "flag", "1" with user "u1" becomes ("id",
    /// "u1"), ("flag", "1"). It returns an array of pairs and not a dictionary because one
    /// malformed row repeats "id". The list must have an even length, as a last name without a
    /// value would be dropped.
    /// </summary>
    private static (string, string)[] Fields(string[] flat, string uid)
    {
        var result = new (string, string)[flat.Length / 2];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = (flat[2 * i], flat[2 * i + 1].Replace("{uid}", uid));
        }
        return result;
    }

    /// <summary>Every member of a stored record reads back as it was written, each with a value of its own.</summary>
    [StoreFact]
    public async Task A_stored_record_reads_back_member_for_member()
    {
        var repository = server.Services.GetRequiredService<Quorbel.Server.Backend.Accounts.IAccountRepository>();
        var written = new Quorbel.Server.Backend.Accounts.AccountRecord();
        // Reflection picks up the properties, so one added to the record is tested without a
        // change here. Owes is left out and checked separately below.
        var members = typeof(Quorbel.Server.Backend.Accounts.AccountRecord).GetProperties()
            .Where(p => p.Name != nameof(Quorbel.Server.Backend.Accounts.AccountRecord.Owes)).ToList();
        for (var i = 0; i < members.Count; i++)
        {
            var p = members[i];
            // The index makes strings and numbers differ, so two mixed-up columns show: at index 4
            // a long gets 1004 and a double 4.25. The five listed members hold JSON and get a
            // small object instead of plain text. A property of any type other than string, long,
            // double or bool would make SetValue throw, and needs a branch of its own.
            object value = p.PropertyType == typeof(string) ? (p.Name is "Skin" or "Clan" or "Stats" or "Quest" or "Shop" ? $"{{\"m\":{i}}}" : p.Name + "-" + i)
                : p.PropertyType == typeof(long) ? 1000L + i
                : p.PropertyType == typeof(double) ? i + 0.25
                : (object)true;
            p.SetValue(written, value);
        }
        // These two hold JSON arrays, so the plain text the loop gave them is replaced.
        written.Item = "[1]";
        written.MyGood = "[\"u\"]";

        Assert.Equal(Quorbel.Server.Backend.Accounts.CreateAccountResult.Created, await repository.CreateAsync(written));
        var read = await repository.FindAsync(written.Uid);

        Assert.NotNull(read);
        foreach (var p in members)
        {
            // The values are boxed objects, so Equals is needed to compare their contents; ==
            // would compare references.
            Assert.True(Equals(p.GetValue(written), p.GetValue(read)), $"{p.Name}: wrote {p.GetValue(written)}, read {p.GetValue(read)}");
        }
        Assert.Equal(0, read.Owes);
        // An unknown user id gives null and not an exception.
        Assert.Null(await repository.FindAsync("nobody"));
    }
}
