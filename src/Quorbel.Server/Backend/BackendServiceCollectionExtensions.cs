using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Server.Auth;
using Quorbel.Server.Backend.Accounts;

namespace Quorbel.Server.Backend;

public static class BackendServiceCollectionExtensions
{
    public static IServiceCollection AddQuorbelBackend(this IServiceCollection services)
    {
        services.AddSingleton<ContentStore>();
        services.AddSingleton<IAccountRepository, SqlAccountRepository>();
        // Lets the realtime database's rules check the names players write into lines, cards and mails.
        services.AddSingleton<Quorbel.Server.RealtimeDb.IPlayerNames, SqlPlayerNames>();
        services.AddSingleton<AccountService>();
        services.AddSingleton<IUserDeletedHandler, AccountCleanup>();
        return services;
    }

    /// <summary>The game backend under /Quorbel_24 and the store link page /Brix/Downloads.php.</summary>
    public static IEndpointRouteBuilder MapQuorbelBackend(this IEndpointRouteBuilder app)
    {
        var backend = app.MapGroup("/Quorbel_24");
        LoginEndpoints.Map(backend);
        backend.MapGet("/Quest/QuestList.json", (ContentStore content) => BackendResults.JsonText(content.ReadText(ContentStore.QuestList)));
        SystemEndpoints.Map(backend);
        app.MapGet("/Brix/Downloads.php", SystemEndpoints.DownloadPage);
        return app;
    }
}
