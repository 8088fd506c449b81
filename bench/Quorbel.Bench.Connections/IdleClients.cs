namespace Quorbel.Bench.Connections;

/// <summary>The clients a run holds open; disposing closes them all.</summary>
internal sealed class IdleClients : IAsyncDisposable
{
    private readonly List<IAsyncDisposable> clients = new();

    public void Add(IAsyncDisposable client)
    {
        lock (clients) clients.Add(client);
    }

    public async ValueTask DisposeAsync()
    {
        IAsyncDisposable[] all;
        lock (clients) all = clients.ToArray();
        await Parallel.ForEachAsync(all, async (c, _) => await c.DisposeAsync());
    }
}
