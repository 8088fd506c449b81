namespace Quorbel.Bench.Relay;

/// <summary>Rooms of bots on one transport: set up, raise one stamped card per room on demand, then report.</summary>
internal interface ILoad : IAsyncDisposable
{
    int Rooms { get; }

    /// <summary>Bots per room; each of them, the sender included, receives every card of its room.</summary>
    int PerRoom { get; }

    Task SetupAsync();

    /// <summary>Only deliveries of cards stamped at or after this count.</summary>
    void SetMeasureFrom(long timestamp);

    /// <summary>The room's sender raises a card stamped with <paramref name="sent"/> (a Stopwatch timestamp).</summary>
    void Raise(int room, long sent);

    LoadSnapshot Snapshot();
}
