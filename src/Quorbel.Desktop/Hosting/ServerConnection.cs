namespace Quorbel.Desktop.Hosting;

/// <summary>
/// The server this window uses: a configured address, or the embedded server once it has started.
/// </summary>
public sealed class ServerConnection
{
    private readonly Uri? configured;
    private readonly EmbeddedServer? embedded;

    private ServerConnection(Uri? configured, EmbeddedServer? embedded)
    {
        this.configured = configured;
        this.embedded = embedded;
    }

    public static ServerConnection Remote(Uri address) => new(address, null);

    public static ServerConnection Embedded(EmbeddedServer server) => new(null, server);

    /// <summary>The base address, waiting up to <paramref name="limit"/> for the embedded server; null when it is not up.</summary>
    public Uri? WaitForAddress(TimeSpan limit)
    {
        if (configured is not null) return configured;
        if (embedded is null) return null;
        // Bound before it started: the client can be set up now; its first calls wait for the server.
        if (embedded.Address is { } early && embedded.Failure is null) return early;
        try
        {
            var start = embedded.StartInBackground();
            return start.Wait(limit) ? start.Result : null;
        }
        catch (AggregateException)
        {
            return null;
        }
    }

    public bool IsEmbedded => embedded is not null;

    /// <summary>What a script may place on the built-in server; null with a configured server or before the start.</summary>
    public ScriptSeeds? Seeds => embedded?.Services is { } services ? new ScriptSeeds(services) : null;

    /// <summary>The base address, or null while the embedded server is still starting (or failed).</summary>
    public Uri? BaseAddress => configured ?? embedded?.BaseAddress ?? (embedded?.Failure is null ? embedded?.Address : null);

    /// <summary>Why the embedded server is not running, when it failed.</summary>
    public string? Failure => embedded?.Failure;

    /// <summary>Game backend base address ("…/Quorbel_24/").</summary>
    public Uri? BackendBase => BaseAddress is { } b ? ServerTarget.BackendBase(b) : null;

    /// <summary>Sign-in service base address ("…/auth/v1/").</summary>
    public Uri? AuthBase => BaseAddress is { } b ? ServerTarget.AuthBase(b) : null;
}
