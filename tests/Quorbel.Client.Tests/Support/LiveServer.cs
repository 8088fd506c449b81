using Microsoft.Extensions.DependencyInjection;
using Quorbel.Art.Bundle;
using Quorbel.Server.Hosting;

namespace Quorbel.Client.Tests.Support;

/// <summary>The real server on 127.0.0.1 with a temporary data folder and a small picture bundle.</summary>
public sealed class LiveServer : IAsyncDisposable
{
    private readonly QuorbelServer server = new();
    private readonly bool ownsFolder;

    private LiveServer(string folder, bool ownsFolder = true)
    {
        DataFolder = folder;
        this.ownsFolder = ownsFolder;
    }

    public string DataFolder { get; }
    public Uri BaseAddress { get; private set; } = null!;
    public IServiceProvider Services => server.Services;

    /// <param name="configure">Settings on top of the test defaults (another store, a shared Redis).</param>
    public static async Task<LiveServer> StartAsync(Action<ServerOptions>? configure = null)
    {
        var live = new LiveServer(TempFolder.Make("quorbel-server"));
        await live.StartServerAsync(configure);
        return live;
    }

    /// <summary>A second node beside this one on the same data folder (so the same token signing key).</summary>
    public async Task<LiveServer> StartBesideAsync(Action<ServerOptions>? configure = null)
    {
        var node = new LiveServer(DataFolder, ownsFolder: false);
        await node.StartServerAsync(configure);
        return node;
    }

    private async Task StartServerAsync(Action<ServerOptions>? configure)
    {
        var options = new ServerOptions { DataFolder = DataFolder };
        options.Auth.PasswordIterations = 1_000;
        options.Auth.AllowWeakPasswordHashForTests = true;
        options.ConfigureServices = s => s.AddSingleton<IBundlePictureSource, TinyBundle>();
        configure?.Invoke(options);
        BaseAddress = await server.StartAsync(options);
    }

    public async ValueTask DisposeAsync()
    {
        await server.DisposeAsync();
        if (ownsFolder) TempFolder.Remove(DataFolder);
    }
}
