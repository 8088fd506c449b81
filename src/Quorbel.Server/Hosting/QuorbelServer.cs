using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Quorbel.Server.Hosting;

/// <summary>
/// The server as a component: the desktop client and the tests start it in-process. Configuration comes
/// only from <see cref="ServerOptions"/> (no appsettings.json of the host process is read).
/// </summary>
public sealed class QuorbelServer : IAsyncDisposable
{
    private WebApplication? app;

    /// <summary>Base address of the running server, e.g. http://127.0.0.1:43117/.</summary>
    public Uri? BaseAddress { get; private set; }

    public IServiceProvider Services => app?.Services ?? throw new InvalidOperationException("The server is not started.");

    /// <summary>Starts the server; without configured URLs it binds 127.0.0.1 on a free port. Returns the base address.</summary>
    public async Task<Uri> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        if (app is not null)
        {
            throw new InvalidOperationException("The server is already started.");
        }
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection();
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        if (options.Urls.Count == 0 && options.ListenSocket is null)
        {
            options.Urls.Add("http://127.0.0.1:0");
        }
        var built = await ServerComposition.BuildAsync(builder, options);
        await built.StartAsync(cancellationToken);
        app = built;
        // A handed-over socket shows as a handle among the addresses; its own end point is the address.
        var address = options.ListenSocket?.LocalEndPoint is System.Net.IPEndPoint bound
            ? $"http://{bound}/"
            : built.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseAddress = new Uri(address.EndsWith('/') ? address : address + "/");
        return BaseAddress;
    }

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        var running = app;
        app = null;
        if (running is null)
        {
            return;
        }
        try
        {
            await running.StopAsync(cancellationToken);
        }
        finally
        {
            await running.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
