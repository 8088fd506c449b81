using Quorbel.Engine.Logging;
using Quorbel.Engine.Time;

namespace Quorbel.Platform.Relay;

/// <summary>Settings of <see cref="NetworkRelayClient"/>.</summary>
public sealed class NetworkRelayClientOptions
{
    /// <summary>Clock for the sequence-gap timeout; the host's clock in the game. Default: wall time.</summary>
    public IClock? Clock { get; init; }

    public GameLog? Log { get; init; }

    /// <summary>Queued operations go out at least this often; <see cref="IRelayClient.SendOutgoingCommands"/> sends at once.</summary>
    public TimeSpan SendInterval { get; init; } = TimeSpan.FromMilliseconds(50);

    /// <summary>
    /// What the round trip is measured with (its time stamps; the pauses between pings stay in wall time). A test
    /// gives one of its own, since a loopback round trip on a busy machine can be anything.
    /// </summary>
    public TimeProvider RoundTripTimer { get; init; } = TimeProvider.System;

    /// <summary>How often the round trip is measured (and reported to the server).</summary>
    public TimeSpan PingInterval { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// A connection that hears nothing from the server this long counts as lost (a network that went away without
    /// closing its sockets). The ping answers arrive every <see cref="PingInterval"/>, so keep this several of those.
    /// </summary>
    public TimeSpan ServerTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>A gap in a room's event numbers that stays open this long breaks the connection.</summary>
    public TimeSpan SequenceGapTimeout { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>How long a disconnect waits for the server's farewell before closing anyway.</summary>
    public TimeSpan DisconnectTimeout { get; init; } = TimeSpan.FromSeconds(2);
}
