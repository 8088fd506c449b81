/*
 * Checks the player's settings and saves them through IGameAccountStore. Each handler reads all
 * its fields before it calls the store, so a bad field leaves the account unchanged. The store's
 * result then decides the word sent back: plain saves share Saved, while the two changes that
 * carry a gem price have more outcomes.
 */
using Microsoft.AspNetCore.Routing;
using Quorbel.Server.Backend.Accounts;
using Quorbel.Server.Game.Accounts;
using Quorbel.Server.Game.Economy;

namespace Quorbel.Server.Backend;

/// <summary>/Quorbel_24/Setting: nickname, flag, nickname colour, status message and the two switches.</summary>
public static class SettingEndpoints
{
    private const int MaxFlag = 999;
    private const int MaxMessage = 100;

    public static void Map(IEndpointRouteBuilder backend)
    {
        var setting = backend.MapGroup("/Setting");

        // A new nickname is charged on the server; the gem balance the client sends after its own charge is not read.
        setting.MapFormPost("/ChangeInfo.php", async r =>
        {
            var id = r.OwnId();
            var nick = Nickname.Clean(r.Text("change_nick", maxLength: 64)) ?? throw new BadFormException("change_nick");
            var flag = r.Int("flag", 0, MaxFlag);
            if (r.Form.ContainsKey("gem"))
            {
                r.Long("gem", 0);
            }
            // Both forms of the nickname go to the store: the cleaned text and the key made from
            // it. CheckNick.php looks up the same key, but its answer reserves nothing, so this
            // call can still end in Taken.
            var result = await r.Service<IGameAccountStore>().ChangeNickAsync(id, nick, Nickname.Key(nick), flag, EconomyPrices.NickChangeGems, r.Aborted);
            return BackendResults.Word(result switch
            {
                NickChange.Changed => BackendResults.Success,
                NickChange.Taken => BackendResults.Exist,
                NickChange.TooLittle => BackendResults.Lack,
                _ => BackendResults.NoExist,
            });
        });

        setting.MapFormPost("/CheckNick.php", async r =>
        {
            var nick = Nickname.Clean(r.Text("nick", maxLength: 64)) ?? throw new BadFormException("nick");
            var taken = await r.Service<IGameAccountStore>().NickKeyTakenAsync(Nickname.Key(nick), r.Aborted);
            return BackendResults.Word(taken ? BackendResults.Exist : BackendResults.NoExist);
        });

        setting.MapFormPost("/ChangeMyMessage.php", async r =>
        {
            var id = r.OwnId();
            // The limit applies before trimming: 100 letters and a trailing space make 101
            // characters and are refused. A message of spaces only passes Text and is caught by
            // the check below.
            var message = r.Text("msg", MaxMessage).Trim();
            if (message.Length == 0)
            {
                throw new BadFormException("msg");
            }
            return Saved(await r.Service<IGameAccountStore>().SaveMessageAsync(id, message, r.Aborted));
        });

        setting.MapFormPost("/ChangePushOn.php", async r =>
        {
            var id = r.OwnId();
            var on = r.Switch("pushOn");
            return Saved(await r.Service<IGameAccountStore>().SavePushOnAsync(id, on, r.Aborted));
        });

        setting.MapFormPost("/ChangeRequestOn.php", async r =>
        {
            var id = r.OwnId();
            var on = r.Switch("requestOn");
            return Saved(await r.Service<IGameAccountStore>().SaveRequestOnAsync(id, on, r.Aborted));
        });

        setting.MapFormPost("/ChangeNickColor.php", async r =>
        {
            var id = r.OwnId();
            var color = r.Text("nick_color", maxLength: 7);
            // In .NET "$" also matches before a final newline, so the pattern alone would accept
            // "#12ab34" followed by one; the limit of 7 characters has already refused that text.
            if (!GameJsonChecks.HtmlColor().IsMatch(color))
            {
                throw new BadFormException("nick_color");
            }
            // Unlike in ChangeInfo.php the field is required here, and a missing or negative
            // balance is a 400. Its value is dropped; the price passed to the store is the
            // server's constant, the same one a nickname change uses.
            r.Long("gem", 0);
            return BackendResults.Outcome(await r.Service<IGameAccountStore>().SaveNickColorAsync(id, color, EconomyPrices.NickChangeGems, r.Aborted));
        });
    }

    private static Microsoft.AspNetCore.Http.IResult Saved(bool saved) =>
        BackendResults.Word(saved ? BackendResults.Success : BackendResults.NoExist);
}
