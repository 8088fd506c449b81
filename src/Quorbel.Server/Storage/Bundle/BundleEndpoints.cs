/*
 * Serves the picture bundle as a ZIP for one version at a time, the one data2.json names when the
 * request arrives. The route handler compares the requested number with that version, then asks
 * the shared PictureBundle for the bytes, which are built on the first request for a version.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Server.Backend;

namespace Quorbel.Server.Storage.Bundle;

public static class BundleEndpoints
{
    /// <summary>Bundle building needs a Quorbel.Art.Bundle.IBundlePictureSource registered by the host composition.</summary>
    public static IServiceCollection AddQuorbelBundle(this IServiceCollection services)
    {
        // A singleton because the built ZIPs live in its memory; a shorter lifetime would rebuild
        // them.
        services.AddSingleton<PictureBundle>();
        return services;
    }

    /// <summary>GET /storage/bundle/{version}: the current bundle (version from data2.json); other versions 404.</summary>
    public static IEndpointRouteBuilder MapQuorbelBundle(this IEndpointRouteBuilder app)
    {
        app.MapGet("/storage/bundle/{version}", (string version, PictureBundle bundle, ContentStore content) =>
        {
            if (!uint.TryParse(version, out var requested))
            {
                return Results.NotFound();
            }
            var current = CurrentVersion(content);
            if (current is null || requested != current)
            {
                return Results.NotFound();
            }
            // Tested before Get, which throws when no source is registered. A wrong version has
            // already got its 404 by here.
            if (!bundle.IsAvailable)
            {
                return Results.Text("The picture bundle is not available on this server.", "text/plain; charset=utf-8",
                    statusCode: StatusCodes.Status503ServiceUnavailable);
            }
            return Results.File(bundle.Get(requested), "application/zip", $"bundle-{requested}.zip");
        });
        return app;
    }

    /// <summary>
    /// Null when "version" is absent or does not fit a uint, such as -1 or 1.5; every request then
    /// gets 404.
    /// </summary>
    private static uint? CurrentVersion(ContentStore content) =>
        content.ReadJson(ContentStore.Data2Json)["version"] is JsonValue v && v.TryGetValue<uint>(out var n) ? n : null;
}
