/*
 * Maps two routes under /SYSTEM: a form post that passes a push message to another player, and a
 * GET that serves stored HTML. The post reads its form fields, looks the recipient up and reaches
 * PushService only when that account exists and has pushes on.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Quorbel.Server.Backend.Accounts;
using Quorbel.Server.Push;

namespace Quorbel.Server.Backend;

/// <summary>/Quorbel_24/SYSTEM: push messages to other players and the download page.</summary>
public static class SystemEndpoints
{
    public static void Map(IEndpointRouteBuilder backend)
    {
        var system = backend.MapGroup("/SYSTEM");

        // "id" is the recipient here; the sender is the token's user.
        system.MapFormPost("/FCM.php", async r =>
        {
            var recipient = r.Text("id", maxLength: 128);
            var title = r.Text("title", maxLength: 200, allowEmpty: true);
            var body = r.Text("body", maxLength: 2000, allowEmpty: true);
            var account = await r.Service<IAccountRepository>().FindAsync(recipient, r.Aborted);
            if (account is null)
            {
                return BackendResults.Word(BackendResults.NoExist);
            }
            // A recipient whose PushOn is not 1 skips the send and still gets Success, so that
            // answer does not prove a push went out.
            if (account.PushOn == 1)
            {
                try
                {
                    await r.Service<PushService>().SendAsync(r.UserId, recipient, title, body, r.Aborted);
                }
                catch (PushRefusedException e)
                {
                    // Only a refusal becomes an Error word with the status the exception carries;
                    // other exceptions leave the handler.
                    return BackendResults.Word(BackendResults.Error, e.Status);
                }
            }
            return BackendResults.Word(BackendResults.Success);
        });

        system.MapGet("/Downloads.php", DownloadPage);
    }

    public static IResult DownloadPage(ContentStore content) =>
        Results.Content(content.ReadText(ContentStore.Downloads), "text/html; charset=utf-8");
}
