using System.Collections.Concurrent;

namespace Quorbel.Server.Relay.Hosting;

/// <summary>
/// The open direct relay sockets and one timer, once a second, for all of them: it runs the hub's keep-alive and
/// client-timeout checks that the framework's own connection manager runs for the connections it keeps. No timer per
/// connection.
/// </summary>
internal sealed class RelaySocketHeartbeat : IDisposable
{
    private readonly ConcurrentDictionary<RelaySocketFeatures, byte> beating = new();
    private readonly Timer timer;

    public RelaySocketHeartbeat()
    {
        timer = new Timer(_ => Tick(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    public void Add(RelaySocketFeatures connection) => beating.TryAdd(connection, 0);

    public void Remove(RelaySocketFeatures connection) => beating.TryRemove(connection, out _);

    /// <summary>The server is stopping: every socket is closed as the framework closes its own connections.</summary>
    public void CloseAll()
    {
        foreach (var (connection, _) in beating) connection.Close();
    }

    private void Tick()
    {
        foreach (var (connection, _) in beating) connection.Beat();
    }

    public void Dispose() => timer.Dispose();
}
