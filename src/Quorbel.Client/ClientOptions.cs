using Quorbel.Engine.Hosting;

namespace Quorbel.Client;

/// <summary>How one client is set up: its engine and the addresses it talks to (settings).</summary>
public sealed class ClientOptions
{
    public EngineHostOptions Engine { get; init; } = new();

    /// <summary>The game backend's base address; backend paths are appended to it.</summary>
    public string BackendAddress { get; init; } = "http://127.0.0.1:5080";

    /// <summary>The application version the relay connection announces (shown beside the region).</summary>
    public string RelayAppVersion { get; init; } = "1.0";

    /// <summary>Where error reports and contact mails go.</summary>
    public string ContactAddress { get; init; } = "support@quorbel.local";

    /// <summary>The wall clock behind Unix time stamps; the system's when null.</summary>
    public TimeProvider? WallClock { get; init; }
}
