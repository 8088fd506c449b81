using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quorbel.Server.Relay;

namespace Quorbel.Server.Hosting;

/// <summary>
/// Everything the server needs to start, whether it runs standalone or inside the desktop client.
/// Bound from the "Quorbel" configuration section (appsettings.json, environment variables
/// such as Quorbel__DataFolder) when standalone.
/// </summary>
public sealed class ServerOptions
{
    /// <summary>Addresses to bind. Empty: 127.0.0.1 on a free port.</summary>
    public List<string> Urls { get; set; } = new();

    /// <summary>
    /// Folder for the database, the signing key, the mail outbox and content overrides. Empty means the
    /// user's data folder (<see cref="ServerPaths.DefaultDataFolder"/>), never the folder the server was started from.
    /// </summary>
    public string DataFolder { get; set; } = "";

    /// <summary>"sqlite" (the embedded default) or "postgres" (shared by several nodes; needs <see cref="ConnectionString"/>).</summary>
    public string DatabaseProvider { get; set; } = "sqlite";

    /// <summary>Connection string; empty means quorbel.db in the data folder (SQLite only).</summary>
    public string? ConnectionString { get; set; }

    /// <summary>
    /// Redis address (e.g. "127.0.0.1:6379") through which nodes on one PostgreSQL database announce their
    /// realtime-tree commits to each other at once; empty: they find them within a second.
    /// </summary>
    public string? Redis { get; set; }

    /// <summary>
    /// The base address clients reach this node at (e.g. "http://10.0.0.2:5080/"): nodes sharing a room directory send a
    /// client there to join a room this node holds. Empty: the first address the node is bound to.
    /// </summary>
    public string? PublicUrl { get; set; }

    /// <summary>Operator content folder; empty means "content" in the data folder. Files there override the shipped defaults.</summary>
    public string? ContentFolder { get; set; }

    /// <summary>Address written into mailed links; empty means the address the request came in on.</summary>
    public string? PublicBaseAddress { get; set; }

    public SmtpOptions Smtp { get; set; } = new();

    public AuthOptions Auth { get; set; } = new();

    /// <summary>Regions, limits and queue sizes of the relay.</summary>
    public RelayServerOptions Relay { get; set; } = new();

    /// <summary>Limits, queue sizes and link timeouts of the realtime database (its connection string comes from the server's).</summary>
    public RealtimeDb.RtdbOptions Rtdb { get; set; } = new();

    /// <summary>
    /// A socket the embedding process has already bound and put to listening, served instead of <see cref="Urls"/>
    /// (not bound from configuration). Its address is known before the server starts, so a client can be set up
    /// at once; connections made meanwhile wait in the socket's queue. Unix only. The server serves it without
    /// taking it over: the caller closes it after the server has stopped.
    /// </summary>
    public System.Net.Sockets.Socket? ListenSocket { get; set; }

    /// <summary>Extra logging set-up for an embedding process or a test (not bound from configuration).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>Extra services from an embedding process, e.g. the picture source of the bundle (not bound from configuration).</summary>
    public Action<IServiceCollection>? ConfigureServices { get; set; }

    public static ServerOptions FromConfiguration(IConfiguration configuration)
    {
        var options = new ServerOptions();
        configuration.GetSection("Quorbel").Bind(options);
        return options;
    }
}
