using Quorbel.Protocol.Relay;

namespace Quorbel.Platform.Relay;

/// <summary>
/// Plays room events strictly in the room's sequence order. An event ahead of the next expected number is held
/// until the gap before it fills; an event at or below the last played number is a repeat and is dropped.
/// Both are reported, since the relay delivers each room's events in order and either means a broken wire.
/// </summary>
public sealed class RoomEventSequencer
{
    private readonly SortedDictionary<long, RelayRoomEvent> held = new();
    private long nextExpected;
    private bool active;

    /// <summary>Clock time at which the oldest unfilled gap opened; null while nothing is held.</summary>
    public double? GapOpenedAt { get; private set; }

    public bool HasGap => held.Count > 0;

    public int HeldCount => held.Count;

    /// <summary>The sequence number the next played event must carry.</summary>
    public long NextExpected => nextExpected;

    /// <summary>Starts a room: the next event must carry <paramref name="lastSequence"/> + 1.</summary>
    public void Start(long lastSequence)
    {
        held.Clear();
        GapOpenedAt = null;
        nextExpected = lastSequence + 1;
        active = true;
    }

    /// <summary>Outside a room every event is refused.</summary>
    public void Stop()
    {
        held.Clear();
        GapOpenedAt = null;
        active = false;
    }

    /// <summary>
    /// Takes one delivered event and returns the events that may be played now, in order (none, this one,
    /// or this one followed by held ones it unblocked). <paramref name="problem"/> describes a gap, a repeat
    /// or an event outside a room, else null.
    /// </summary>
    public IReadOnlyList<RelayRoomEvent> Accept(RelayRoomEvent roomEvent, double now, out string? problem)
    {
        problem = null;
        if (!active)
        {
            problem = $"room event {roomEvent.Sequence} arrived outside a room and was dropped";
            return [];
        }
        if (roomEvent.Sequence < nextExpected || held.ContainsKey(roomEvent.Sequence))
        {
            problem = $"room event {roomEvent.Sequence} arrived again (next expected {nextExpected}) and was dropped";
            return [];
        }
        if (roomEvent.Sequence > nextExpected)
        {
            held.Add(roomEvent.Sequence, roomEvent);
            GapOpenedAt ??= now;
            problem = $"room event {roomEvent.Sequence} arrived before {nextExpected}; held until the gap fills";
            return [];
        }

        var ready = new List<RelayRoomEvent> { roomEvent };
        nextExpected++;
        while (held.Remove(nextExpected, out var next))
        {
            ready.Add(next);
            nextExpected++;
        }
        GapOpenedAt = held.Count > 0 ? now : null;
        return ready;
    }
}
