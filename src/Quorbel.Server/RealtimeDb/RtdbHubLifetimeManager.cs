using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Quorbel.Server.Hosting;

namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// The realtime database hub's lifetime manager: a session writes its event frames, built from the group's shared
/// JSON, straight to its connection instead of having them serialized again per connection.
/// </summary>
public sealed class RtdbHubLifetimeManager : OpenConnectionsLifetimeManager<RtdbHub>
{
    public RtdbHubLifetimeManager(ILogger<DefaultHubLifetimeManager<RtdbHub>> logger) : base(logger)
    {
    }

    /// <summary>Frames shared by the connections whose events are the same.</summary>
    internal EventFrameCache Frames { get; } = new();
}
