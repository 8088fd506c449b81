using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quorbel.Art;
using Quorbel.Art.Bundle;
using Quorbel.Server.Auth;
using Quorbel.Server.Backend;
using Quorbel.Server.Clans;
using Quorbel.Server.Game;
using Quorbel.Server.Push;
using Quorbel.Server.RealtimeDb;
using Quorbel.Server.Relay.Directory;
using Quorbel.Server.Relay.Hosting;
using Quorbel.Server.Storage;
using Quorbel.Server.Storage.Bundle;

namespace Quorbel.Server.Hosting;

/// <summary>
/// The one place that assembles the server. A subsystem contributes an AddXxx(services, …) for its
/// services and a MapXxx(app) for its endpoints; add one line to each list below.
/// </summary>
public static class ServerComposition
{
    public static async Task<WebApplication> BuildAsync(WebApplicationBuilder builder, ServerOptions options)
    {
        var paths = new ServerPaths(options);
        if (options.ListenSocket is { } socket)
        {
            // Kestrel serves the descriptor without taking it over: the socket stays its maker's to close.
            builder.WebHost.ConfigureKestrel(k => k.ListenHandle((ulong)socket.SafeHandle.DangerousGetHandle()));
        }
        else if (options.Urls.Count > 0)
        {
            builder.WebHost.UseUrls(options.Urls.ToArray());
        }
        options.ConfigureLogging?.Invoke(builder.Logging);

        var services = builder.Services;
        services.AddSingleton(options);
        services.AddSingleton(paths);
        services.AddSingleton(TimeProvider.System);
        // Keep framework keys with the server's data instead of the user's profile, in an owner-only folder
        // like the signing key. That is their protection at rest, so the framework's warning that no
        // encryptor wraps them is noise here.
        services.AddDataProtection().PersistKeysToFileSystem(paths.CreateKeysFolder());
        builder.Logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error);
        services.AddQuorbelStorage(options, paths);
        services.AddQuorbelAuth(options, paths);
        services.AddQuorbelPush();
        services.AddQuorbelBackend();
        services.AddQuorbelBundle();
        services.AddQuorbelClans();
        services.AddQuorbelRealtimeDb(options, paths);
        services.AddQuorbelRoomDirectory(options);
        services.AddQuorbelRelay(options.Relay);
        // The bundle's pictures are drawn by our art code; an embedding client may register its own ArtLibrary to share it.
        services.AddSingleton<IBundlePictureSource>(sp =>
            new SkinBundleArt(sp.GetService<ArtLibrary>() ?? new ArtLibrary(Path.Combine(paths.DataFolder, "art-cache"))));
        services.AddQuorbelGame(paths);
        options.ConfigureServices?.Invoke(services);

        var app = builder.Build();
        await app.Services.GetRequiredService<MigrationRunner>().RunAsync(
            MigrationRunner.Discover(typeof(ServerComposition).Assembly, app.Services.GetRequiredService<IDbConnectionFactory>().Provider));

        app.UseMiddleware<SafetyNetMiddleware>();
        app.UseAuthentication();
        app.UseAuthorization();
        app.MapGet("/ping", () => Results.Text("pong"));
        app.MapQuorbelAuth();
        app.MapQuorbelBackend();
        app.MapQuorbelBundle();
        app.MapQuorbelGame();
        app.MapQuorbelClans();
        app.MapQuorbelRealtimeDb();
        app.MapQuorbelRelay();
        return app;
    }
}
