using Microsoft.Extensions.Logging;
using Quorbel.Server.Hosting;

namespace Quorbel.Desktop.Hosting;

/// <summary>
/// The game's own server started inside the desktop process on 127.0.0.1 with a free port, its
/// database and keys in the user's data folder, so a fresh machine plays at once. Stopped when the
/// window closes.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly QuorbelServer server = new();
    private readonly string dataFolder;
    private Task<Uri>? starting;

    public EmbeddedServer(string dataFolder) => this.dataFolder = dataFolder;

    /// <summary>The running server's base address, once started.</summary>
    public Uri? BaseAddress => server.BaseAddress;

    /// <summary>Why the start failed, when it did.</summary>
    public string? Failure { get; private set; }

    /// <summary>Starts the server on a worker thread; the window opens meanwhile.</summary>
    public Task<Uri> StartInBackground()
    {
        return starting ??= Task.Run(async () =>
        {
            try
            {
                Directory.CreateDirectory(dataFolder);
                var options = new ServerOptions
                {
                    DataFolder = dataFolder,
                    ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning),
                };
                return await server.StartAsync(options);
            }
            catch (Exception e)
            {
                Failure = e.Message;
                throw;
            }
        });
    }

    public async Task StopAsync()
    {
        if (starting is not null)
        {
            try { await starting; }
            catch (Exception) { return; } // never started: nothing to stop
        }
        await server.StopAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
