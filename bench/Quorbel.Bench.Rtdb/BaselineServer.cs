using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Quorbel.Bench.Rtdb;

/// <summary>
/// A Kestrel process with nothing but <see cref="BaselineHub"/> (the framework's own cost of a group send) and
/// <see cref="RawFanout"/> (the harness's floor: the same bytes to the same listeners, no framework at all).
/// </summary>
public static class BaselineServer
{
    public const string Mode = "baseline-server";

    public static async Task<int> RunAsync(string[] args)
    {
        var url = args[0];
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseUrls(url);
        builder.Services.AddSignalR();
        var app = builder.Build();
        app.MapHub<BaselineHub>(BaselineHub.Route);
        app.UseWebSockets();
        var raw = new RawFanout();
        app.Map(RawFanout.Route, raw.ServeAsync);
        app.MapGet("/ping", () => "pong");
        await app.RunAsync();
        return 0;
    }
}
