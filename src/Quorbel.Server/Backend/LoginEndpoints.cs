using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Quorbel.Server.Auth;
using Quorbel.Server.Backend.Accounts;

namespace Quorbel.Server.Backend;

/// <summary>/Quorbel_24/Login: account record, nickname, creation, deletion, push token.</summary>
public static class LoginEndpoints
{
    private const int MaxFlag = 999;
    private const int MaxPushToken = 4096;

    public static void Map(IEndpointRouteBuilder backend)
    {
        var login = backend.MapGroup("/Login");

        login.MapFormPost("/CheckUID_v2.php", async r =>
        {
            var id = r.OwnId();
            r.Int("flag", 0, MaxFlag);
            return RecordOrCreateNew(await r.Service<AccountService>().SignInAsync(id, r.Aborted));
        });

        // The nickname remembered by an old install is only checked for form; the account is found by the
        // token's user, never by nickname, so nobody signs in to another player's account with it.
        login.MapFormPost("/AlreadyUserLogin_v2.php", async r =>
        {
            var id = r.OwnId();
            r.Text("nick", maxLength: 64);
            r.Bool("isAnonymous");
            return RecordOrCreateNew(await r.Service<AccountService>().SignInAsync(id, r.Aborted));
        });

        login.MapFormPost("/CheckNick.php", async r =>
        {
            var nick = Nickname.Clean(r.Text("nick", maxLength: 64)) ?? throw new BadFormException("nick");
            var taken = await r.Service<AccountService>().IsNickTakenAsync(nick, r.Aborted);
            return BackendResults.Word(taken ? BackendResults.Exist : BackendResults.NoExist);
        });

        login.MapFormPost("/CreateNewUser_v2.php", async r =>
        {
            var id = r.OwnId();
            var nick = Nickname.Clean(r.Text("nick", maxLength: 64)) ?? throw new BadFormException("nick");
            var token = r.Text("token", MaxPushToken, allowEmpty: true);
            var flag = r.Int("flag", 0, MaxFlag);
            var isAnonymous = r.Bool("isAnonymous");
            var (result, record) = await r.Service<AccountService>().CreateAsync(id, nick, token, flag, isAnonymous, r.Aborted);
            // A nickname taken between the check and the creation is a failed call (409), so the client keeps
            // the nickname panel open instead of reading "exist" as an account record.
            return result == CreateAccountResult.NickTaken
                ? BackendResults.Word(BackendResults.Exist, StatusCodes.Status409Conflict)
                : BackendResults.JsonUtf8(record!);
        });

        // Also accepted with the token of a user the authentication service has just deleted: the client
        // deletes the user there first and then asks for the account to go.
        login.MapFormPost("/DeleteAccount.php", async r =>
        {
            var id = r.OwnId();
            await r.Service<AccountService>().DeleteAsync(id, r.Aborted);
            return BackendResults.Word(BackendResults.Success);
        }, QuorbelTokens.DeletedUserAllowedPolicy);

        login.MapFormPost("/UpdateToken.php", async r =>
        {
            var id = r.OwnId();
            var token = r.Text("token", MaxPushToken, allowEmpty: true);
            var updated = await r.Service<AccountService>().UpdatePushTokenAsync(id, token, r.Aborted);
            return BackendResults.Word(updated ? BackendResults.Success : BackendResults.NoExist);
        });

        login.MapGet("/news.php", (ContentStore content, string? lang) =>
            Results.Text(content.ReadNews(lang), "text/plain; charset=utf-8"));
        login.MapGet("/JSON/data.json", (ContentStore content) => BackendResults.JsonText(content.ReadText(ContentStore.DataJson)));
        login.MapGet("/JSON/data2.json", (ContentStore content) => BackendResults.JsonText(StartupDocuments.Data2(content)));
    }

    private static IResult RecordOrCreateNew(byte[]? record) =>
        record is null ? BackendResults.Word(BackendResults.CreateNew) : BackendResults.JsonUtf8(record);
}
