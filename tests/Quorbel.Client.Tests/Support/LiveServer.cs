using Microsoft.Extensions.DependencyInjection;
using Quorbel.Art.Bundle;
using Quorbel.Server.Hosting;

namespace Quorbel.Client.Tests.Support;

/// <summary>The real server on 127.0.0.1 with a temporary data folder and a small picture bundle.</summary>
public sealed class LiveServer : IAsyncDisposable
{
    private readonly QuorbelServer server = new();

    private LiveServer(string folder) => DataFolder = folder;

    public string DataFolder { get; }
    public Uri BaseAddress { get; private set; } = null!;
    public IServiceProvider Services => server.Services;

    public static async Task<LiveServer> StartAsync()
    {
        var live = new LiveServer(TempFolder.Make("quorbel-server"));
        var options = new ServerOptions { DataFolder = live.DataFolder };
        options.Auth.PasswordIterations = 1_000;
        options.Auth.AllowWeakPasswordHashForTests = true;
        options.ConfigureServices = s => s.AddSingleton<IBundlePictureSource, TinyBundle>();
        live.BaseAddress = await live.server.StartAsync(options);
        return live;
    }

    public async ValueTask DisposeAsync()
    {
        await server.DisposeAsync();
        TempFolder.Remove(DataFolder);
    }
}
