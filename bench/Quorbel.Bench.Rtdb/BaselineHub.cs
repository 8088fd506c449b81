using Microsoft.AspNetCore.SignalR;
using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Bench.Rtdb;

/// <summary>The plain SignalR shape: every client joins one group; a broadcast is one group send.</summary>
public sealed class BaselineHub : Hub
{
    public const string Route = "/hubs/baseline";
    public const string Group = "all";

    public override Task OnConnectedAsync() => Groups.AddToGroupAsync(Context.ConnectionId, Group);

    /// <summary>Sends <paramref name="message"/> to the group, shaped as the realtime database sends a chat line.</summary>
    public Task Broadcast(RtdbEvent message) =>
        Clients.Group(Group).SendAsync(RtdbHubMethods.OnEventBatches, new[] { new RtdbEventBatch("s1", [message]) });
}
