using Quorbel.Engine.Hosting;
using Quorbel.Engine.Logging;
using Quorbel.Platform;
using Quorbel.Platform.Ads;
using Quorbel.Platform.Audio;
using Quorbel.Platform.Auth;
using Quorbel.Platform.RealtimeDb;
using Quorbel.Platform.Relay;

namespace Quorbel.Desktop.Hosting;

/// <summary>
/// The network clients of the window against one server: sign-in (kept in the data folder), the
/// realtime database with push messaging over it, and the room relay. They exist before the engine,
/// so their callbacks go through a dispatcher that posts to the engine's inbox once
/// <see cref="Attach"/> has named it. The database connects once a user is signed in and again
/// whenever another user signs in; both hubs take the signed-in user's id token.
/// </summary>
public sealed class NetworkServices : IAsyncDisposable
{
    private static readonly TimeSpan TokenWait = TimeSpan.FromSeconds(10);

    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(15) };
    private readonly CancellationTokenSource closing = new();
    private readonly object gate = new();
    private readonly List<Action> early = [];
    private MainThreadInbox? inbox;
    private GameLog? log;
    private string? connectedUid;
    private bool databaseStarted;

    public NetworkServices(Uri server, string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        Auth = NetworkAuthClient.Create(http, server, dataFolder);
        Database = new RealtimeDbClient(new RealtimeDbClientOptions
        {
            ServerAddress = server,
            AccessTokenProvider = IdTokenAsync,
            Dispatch = Dispatch,
        });
        Push = new RtdbPushMessaging(Database, InstallationId.LoadOrCreate(dataFolder));
        Relay = new NetworkRelayClient(server, IdTokenAsync, Dispatch);
        Auth.UserChanged += OnUserChanged;
    }

    public NetworkAuthClient Auth { get; }

    public RealtimeDbClient Database { get; }

    public RtdbPushMessaging Push { get; }

    public NetworkRelayClient Relay { get; }

    /// <summary>The platform services of the client with these network clients and the given audio.</summary>
    public PlatformServices Platform(IAudioOutput audio, IAdsClient ads) =>
        new() { Auth = Auth, Database = Database, Push = Push, Relay = Relay, Audio = audio, Ads = ads };

    /// <summary>Names the engine whose main thread runs every callback; posts made before this wait in a queue.</summary>
    public void Attach(MainThreadInbox engineInbox, GameLog engineLog)
    {
        log = engineLog;
        lock (gate)
        {
            inbox = engineInbox;
            foreach (var action in early) engineInbox.Post(action);
            early.Clear();
        }
    }

    private void Dispatch(Action action)
    {
        lock (gate)
        {
            if (inbox is null) early.Add(action);
            else inbox.Post(action);
        }
    }

    // Main thread (the auth client reports through the inbox).
    private void OnUserChanged(IAuthUser? user)
    {
        if (user is null || user.Uid == connectedUid) return;
        connectedUid = user.Uid;
        if (!databaseStarted)
        {
            databaseStarted = true;
            Database.Start();
        }
        else _ = Database.ReconnectAsync().ContinueWith(t => log?.LogError("database: reconnecting for the new user failed: " + t.Exception?.InnerException?.Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    /// <summary>
    /// The signed-in user's id token for a hub connection (renewed when close to expiry), or null with
    /// nobody signed in. Asked from the connections' threads; the auth client is read on the main thread.
    /// </summary>
    private async Task<string?> IdTokenAsync()
    {
        var answer = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        Dispatch(() =>
        {
            if (!Auth.IsStarted || Auth.CurrentUser is null) { answer.TrySetResult(null); return; }
            Auth.GetIdToken().OnCompleted(op => answer.TrySetResult(op.IsSuccess ? ((PlatformOperation<string>)op).Result : null));
        });
        try { return await answer.Task.WaitAsync(TokenWait, closing.Token); }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException) { return null; }
    }

    /// <summary>Closes the relay link, lets the database send what is queued (quit writes), then stops the sign-in client.</summary>
    public async ValueTask DisposeAsync()
    {
        Auth.UserChanged -= OnUserChanged;
        closing.Cancel();
        await Relay.DisposeAsync();
        await Database.DisposeAsync();
        Auth.Dispose();
        http.Dispose();
        closing.Dispose();
    }
}
