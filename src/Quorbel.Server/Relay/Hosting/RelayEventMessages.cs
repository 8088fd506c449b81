using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Quorbel.Protocol.Relay;

namespace Quorbel.Server.Relay.Hosting;

/// <summary>
/// One wire message per room event for all its receivers. The core hands the same event instance to every sink of
/// the room in a row on one thread, so the last event seen on each thread is the one to share; the message is
/// serialized once, by whichever writer sends it first.
/// </summary>
internal sealed class RelayEventMessages
{
    private readonly ThreadLocal<Shared?> last = new();

    public SerializedHubMessage For(RelayRoomEvent roomEvent)
    {
        var shared = last.Value;
        if (shared is not null && ReferenceEquals(shared.Event, roomEvent)) return shared.Message;
        shared = new Shared(roomEvent, new SerializedHubMessage(new InvocationMessage(RelayClientMethods.OnEvent, [roomEvent])));
        last.Value = shared;
        return shared.Message;
    }

    private sealed record Shared(RelayRoomEvent Event, SerializedHubMessage Message);
}
