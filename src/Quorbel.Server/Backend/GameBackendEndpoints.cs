using Microsoft.AspNetCore.Routing;

namespace Quorbel.Server.Backend;

public static class GameBackendEndpoints
{
    /// <summary>The game, economy, ranking, social and settings paths of the game backend under /Quorbel_24.</summary>
    public static IEndpointRouteBuilder MapQuorbelGame(this IEndpointRouteBuilder app)
    {
        var backend = app.MapGroup("/Quorbel_24");
        GameEndpoints.Map(backend);
        RankEndpoints.Map(backend);
        ShopEndpoints.Map(backend);
        QuestEndpoints.Map(backend);
        EventEndpoints.Map(backend);
        SocialEndpoints.Map(backend);
        SettingEndpoints.Map(backend);
        return app;
    }
}
