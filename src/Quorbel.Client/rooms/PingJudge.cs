namespace Quorbel.Client.Rooms;

/// <summary>
/// Judges the connection from its round-trip readings: poor only once the last few readings in a row were all above
/// the limit. A fresh connection's first round trip is slow even on loopback, so one reading alone never counts.
/// </summary>
public sealed class PingJudge(int poorAboveMs, int readingsInARow)
{
    private int poorInARow;

    /// <summary>Adds a reading (0: nothing measured yet, ignored); true when this reading makes the connection poor.</summary>
    public bool Add(int ms)
    {
        if (ms <= 0) return false;
        poorInARow = ms > poorAboveMs ? poorInARow + 1 : 0;
        return poorInARow == readingsInARow;
    }
}
