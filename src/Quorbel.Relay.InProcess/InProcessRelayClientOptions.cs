using Quorbel.Engine.Logging;
using Quorbel.Engine.Time;
using Quorbel.Protocol.Relay;

namespace Quorbel.Relay.InProcess;

/// <summary>Settings of <see cref="InProcessRelayClient"/>.</summary>
public sealed class InProcessRelayClientOptions
{
    /// <summary>Clock of the sequence-gap timeout: the client host's clock (a manual clock in tests). Default: wall time.</summary>
    public IClock? Clock { get; init; }

    public GameLog? Log { get; init; }

    /// <summary>A gap in a room's event numbers that stays open this long breaks the connection.</summary>
    public TimeSpan SequenceGapTimeout { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>The round trip the client reports as measured (what the ping bars show).</summary>
    public int RoundTripMs { get; init; } = 20;

    /// <summary>Fault injection on the wire to this client; see <see cref="InProcessRelayClient.EventDelayFrames"/>.</summary>
    public Func<RelayRoomEvent, int>? EventDelayFrames { get; init; }
}
