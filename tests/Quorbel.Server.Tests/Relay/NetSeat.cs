/*
 * Gives a test one signed-in user with a real network relay client and lists of what that client
 * reported. The client posts its callbacks to the seat's inbox, and they run when Pump drains it,
 * on the test's own thread. A test therefore acts through Client, calls Pump until a condition
 * holds, and then reads Seen, Failures or Causes.
 */
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Logging;
using Quorbel.Platform.Relay;
using Quorbel.Protocol.Relay;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Relay;

/// <summary>A signed-in user with a network relay client whose callbacks land in its own main-thread inbox.</summary>
internal sealed class NetSeat : IAsyncDisposable
{
    /// <summary>
    /// Property initialisers run before this body, so Inbox and Log exist when the client is built.
    /// Without a token source, the client keeps getting the session's own token.
    /// </summary>
    private NetSeat(Session session, Uri address, Func<Task<string?>>? token)
    {
        Session = session;
        Client = new NetworkRelayClient(address, token ?? (() => Task.FromResult<string?>(session.IdToken)), Inbox.Post,
            new NetworkRelayClientOptions { Log = new GameLog(Log), SendInterval = TimeSpan.FromMilliseconds(10) });
        Client.EventReceived += Seen.Add;
        Client.OperationFailed += Failures.Add;
        Client.Disconnected += c => Causes.Add(c);
    }

    public Session Session { get; }
    public MainThreadInbox Inbox { get; } = new();
    public MemoryLog Log { get; } = new();
    public NetworkRelayClient Client { get; }
    public List<RelayRoomEvent> Seen { get; } = new();
    public List<RelayOperationFailed> Failures { get; } = new();
    public List<string> Causes { get; } = new();

    public static async Task<NetSeat> SignInAsync(ServerFixture server, Func<Task<string?>>? token = null) =>
        new(await server.AnonymousAsync(), server.Http.BaseAddress!, token);

    /// <summary>A seat for a user signed in already (one with a game account, say).</summary>
    public static NetSeat For(ServerFixture server, Session session) => new(session, server.Http.BaseAddress!, null);

    /// <summary>Plays every seat's inbox, as their frames would, until the condition holds.</summary>
    public static void Pump(IEnumerable<NetSeat> seats, Func<bool> until, string what, int timeoutMs = 10_000)
    {
        // Copied once, so a lazy sequence is not run again on each pass.
        var all = seats.ToArray();
        var deadline = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (true)
        {
            foreach (var s in all) s.Inbox.Drain();
            // Checked after draining and before the deadline, so a condition met by the last
            // callbacks still passes.
            if (until()) return;
            if (DateTime.UtcNow > deadline)
                Assert.Fail($"timed out waiting for {what}; errors: " + string.Join(" | ", all.SelectMany(s => s.Log.Errors)));
            Thread.Sleep(2);
        }
    }

    public async ValueTask DisposeAsync() => await Client.DisposeAsync();
}
