using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Quorbel.Server.Hosting;

namespace Quorbel.Server.Relay.Hosting;

/// <summary>
/// The relay hub's lifetime manager: writing a pre-serialized message to a connection lets one room event be
/// serialized once for all its receivers instead of once per connection.
/// </summary>
internal sealed class RelayHubLifetimeManager : OpenConnectionsLifetimeManager<RelayHub>
{
    public RelayHubLifetimeManager(ILogger<DefaultHubLifetimeManager<RelayHub>> logger) : base(logger)
    {
    }
}
