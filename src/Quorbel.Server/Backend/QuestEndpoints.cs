using Microsoft.AspNetCore.Routing;
using Quorbel.Server.Game.Accounts;

namespace Quorbel.Server.Backend;

/// <summary>/Quorbel_24/Quest/UpdateQuest.php: the client writes its whole quest record back.</summary>
public static class QuestEndpoints
{
    public static void Map(IEndpointRouteBuilder backend)
    {
        backend.MapFormPost("/Quest/UpdateQuest.php", async r =>
        {
            var id = r.OwnId();
            var quest = GameJsonChecks.Quest(r.JsonObject("quest"), "quest");
            var saved = await r.Service<IGameAccountStore>().SaveQuestAsync(id, quest, r.Aborted);
            return BackendResults.Word(saved ? BackendResults.Success : BackendResults.NoExist);
        });
    }
}
