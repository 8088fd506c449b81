using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Quorbel.Server.Hosting;

namespace Quorbel.Desktop.Hosting;

/// <summary>
/// The game's own server started inside the desktop process on 127.0.0.1 with a free port, its
/// database and keys in the user's data folder, so a fresh machine plays at once. Stopped when the
/// window closes. The port is bound and listening from construction, so the window sets up its client
/// at once while the server starts beside it; early connections wait in the socket's queue.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly QuorbelServer server = new();
    private readonly string dataFolder;
    private readonly Socket? listener;
    private Task<Uri>? starting;

    public EmbeddedServer(string dataFolder)
    {
        this.dataFolder = dataFolder;
        if (OperatingSystem.IsWindows()) return; // there the server picks its port as it starts
        listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(512);
        Address = new Uri($"http://{listener.LocalEndPoint}/");
    }

    /// <summary>Where the server answers, known before it has started (null on Windows until it has).</summary>
    public Uri? Address { get; }

    /// <summary>The running server's base address, once started.</summary>
    public Uri? BaseAddress => server.BaseAddress;

    /// <summary>The running server's services (its stores and realtime tree), once started.</summary>
    public IServiceProvider? Services => server.BaseAddress is null ? null : server.Services;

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
                    ListenSocket = listener,
                    ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning),
                };
                var address = await server.StartAsync(options);
                _ = Task.Run(() => WarmUp(address));
                return address;
            }
            catch (Exception e)
            {
                Failure = e.Message;
                // Waiting connections are refused now rather than left to time out.
                listener?.Dispose();
                throw;
            }
        });
    }

    /// <summary>
    /// Read-only requests along the path the client's first screen takes (start-up tables, a refused
    /// account call), so the server's request code is compiled while the splash shows rather than on
    /// the player's first calls. Failures only mean nothing was warmed.
    /// </summary>
    private static async Task WarmUp(Uri address)
    {
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) };
        try
        {
            using (await http.GetAsync("Quorbel_24/Login/JSON/data.json")) { }
            using (await http.GetAsync("Quorbel_24/Quest/QuestList.json")) { }
            using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["id"] = "" });
            using var request = new HttpRequestMessage(HttpMethod.Post, "Quorbel_24/Login/CheckUID_v2.php") { Content = form };
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", "warm-up");
            using (await http.SendAsync(request)) { }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException) { }
    }

    public async Task StopAsync()
    {
        if (starting is not null)
        {
            try { await starting; }
            catch (Exception) { return; } // never started: nothing to stop
        }
        try { await server.StopAsync(); }
        finally { listener?.Dispose(); }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
