using Quorbel.Client.Match;
using Quorbel.Client.Tests.Support;
using Quorbel.Platform.Relay;
using Quorbel.Relay.InProcess;
using Quorbel.Server.Hosting;
using Quorbel.Server.Relay;

namespace Quorbel.Client.Tests.Online;

/// <summary>
/// The real server on loopback (sign-in, accounts, computer players) and several players stepped together one
/// frame at a time, meeting either through an in-process relay core or through the server's relay hub.
/// </summary>
public sealed class OnlineTable : IAsyncDisposable
{
    private readonly bool network;
    private int seed = 100;

    private OnlineTable(LiveServer server, bool network)
    {
        Server = server;
        this.network = network;
    }

    public LiveServer Server { get; }

    /// <summary>The relay of the in-process players.</summary>
    public RelayCore Core { get; } = new();

    /// <summary>The players stepped each frame.</summary>
    public List<OnlinePlayer> Players { get; } = new();

    private readonly List<OnlinePlayer> everyone = new();

    public OnlinePlayer this[int i] => Players[i];

    /// <param name="configure">The server's settings on top of the test defaults.</param>
    public static async Task<OnlineTable> StartAsync(bool network = false, Action<ServerOptions>? configure = null) =>
        new(await LiveServer.StartAsync(configure), network);

    /// <param name="relayServer">Over the network: where this player's relay connects (a proxy); the server by default.</param>
    public async Task<OnlinePlayer> AddAsync(string nick, bool computerOpponents = false, Uri? relayServer = null)
    {
        OnlinePlayer.RelayFactory relay = (userId, token, clock, log, dispatcher) => MakeRelay(userId, token, clock, log, dispatcher, relayServer);
        var player = await OnlinePlayer.JoinAsync(Server, nick, relay, seed++, computerOpponents);
        Players.Add(player);
        everyone.Add(player);
        return player;
    }

    private IRelayClient MakeRelay(string userId, Func<Task<string?>> token, Quorbel.Engine.Time.IClock clock, Quorbel.Engine.Logging.GameLog log,
        Action<Action> dispatcher, Uri? relayServer) =>
        network
            ? new NetworkRelayClient(relayServer ?? Server.BaseAddress, token, dispatcher, new NetworkRelayClientOptions
            {
                Clock = clock,
                Log = log,
                SendInterval = TimeSpan.FromMilliseconds(5),
                RoundTripTimer = new SteadyRoundTrip(12),
            })
            : new InProcessRelayClient(Core, userId, dispatcher, new InProcessRelayClientOptions { Clock = clock, Log = log });

    /// <summary>
    /// One frame of every player, in table order. Over the network, and while a loading cover shows (a backend call
    /// is running), the frames also give the wire a moment of real time.
    /// </summary>
    public void Step()
    {
        foreach (var p in Players)
        {
            p.App.Step();
            p.Record.Poll();
        }
        if (network || Players.Any(p => p.Ui.IsShown("p_load"))) Thread.Sleep(1);
    }

    /// <summary>Steps until the condition holds; fails after the given seconds of game time.</summary>
    public void RunUntil(Func<bool> condition, string what, double maxSeconds = 60, Action? eachFrame = null)
    {
        var frames = (int)(maxSeconds * 60);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return;
            eachFrame?.Invoke();
            Step();
        }
        Assert.True(condition(), $"no {what} after {maxSeconds} s; " + string.Join("\n", Players.Select(p => p.Describe())));
    }

    public void Run(double seconds)
    {
        for (var i = 0; i < (int)(seconds * 60); i++) Step();
    }

    /// <summary>Every person plays until the match is over everywhere.</summary>
    public void PlayToTheEnd(double maxSeconds = 900, params OnlinePlayer[] people) =>
        RunUntil(() => Players.All(p => p.Gm.gameState == GameState.gameOver), "end of the match", maxSeconds,
            () => { foreach (var p in people) p.PlayLikeAPerson(); });

    /// <summary>The player stops taking part (its frames stop); it is still cleaned up at the end.</summary>
    public void Drop(OnlinePlayer player) => Players.Remove(player);

    /// <summary>A player through the in-process relay who also has the realtime database (friends, invitations, chats).</summary>
    public async Task<OnlinePlayer> AddWithRealtimeDatabaseAsync(string nick)
    {
        var player = await OnlinePlayer.JoinAsync(Server, nick,
            (userId, _, clock, log, dispatcher) => new InProcessRelayClient(Core, userId, dispatcher, new InProcessRelayClientOptions { Clock = clock, Log = log }),
            seed++, realtimeDatabase: true);
        Players.Add(player);
        everyone.Add(player);
        return player;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var p in everyone) p.Dispose();
        await Server.DisposeAsync();
    }
}
