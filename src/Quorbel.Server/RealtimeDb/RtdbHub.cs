using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Quorbel.Protocol.RealtimeDb;
using Quorbel.Server.Push;

namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// The realtime database over SignalR at <see cref="RtdbHubMethods.Route"/>. The user is the bearer
/// token's; every call is answered with an <see cref="RtdbResult"/>, refusals included. Events go out
/// through the connection's <see cref="RtdbHubSession"/> in commit order.
/// </summary>
[Authorize]
public sealed class RtdbHub : Hub
{
    private const int PendingPushBatch = 500;

    private readonly RealtimeDatabase database;
    private readonly RtdbHubSessions sessions;
    private readonly IPushRepository pushes;
    private readonly RtdbHubLifetimeManager connections;
    private readonly ILogger<RtdbHub> logger;

    public RtdbHub(RealtimeDatabase database, RtdbHubSessions sessions, IPushRepository pushes, RtdbHubLifetimeManager connections, ILogger<RtdbHub> logger)
    {
        this.database = database;
        this.sessions = sessions;
        this.pushes = pushes;
        this.connections = connections;
        this.logger = logger;
    }

    public override Task OnConnectedAsync()
    {
        var session = new RtdbHubSession(Context, connections.Connection(Context.ConnectionId), connections.Frames, database.Options.ConnectionQueueCapacity,
            database.Options.SendStallTimeout, logger);
        session.Database = database.Connect(session.UserId, session);
        sessions.Add(session);
        session.Start(Context.ConnectionAborted);
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        if (sessions.Remove(Context.ConnectionId) is { } session)
            await session.CloseAsync();
    }

    // Writes wait for their batch to be stored without holding a thread-pool thread meanwhile.
    public Task<RtdbResult> Set(RtdbSetRequest? request) =>
        request is null ? Task.FromResult(Missing()) : Db().SetAsync(request);

    public Task<RtdbResult> Update(RtdbUpdateRequest? request) =>
        request is null ? Task.FromResult(Missing()) : Db().UpdateAsync(request);

    public Task<RtdbResult> Remove(RtdbRemoveRequest? request) =>
        request is null ? Task.FromResult(Missing()) : Db().RemoveAsync(request);

    public Task<RtdbResult> Push(RtdbPushRequest? request) =>
        request is null ? Task.FromResult(Missing()) : Db().PushAsync(request);

    public RtdbResult Get(RtdbGetRequest? request) =>
        request is null ? Missing() : Db().Get(request);

    /// <summary>
    /// Queues the listener's initial events and then a <see cref="RtdbEventKind.Synced"/> marker, so the
    /// client knows where the report of what exists ends (it arrives in event order, unlike the result).
    /// </summary>
    public RtdbResult Subscribe(RtdbSubscribeRequest? request)
    {
        if (request is null)
            return Missing();
        var session = Session();
        var result = session.Database!.Subscribe(request);
        if (result.Ok)
            session.EnqueueEvent(new RtdbEvent(request.SubscriptionId, RtdbEventKind.Synced, request.Path, null, null));
        return result;
    }

    public RtdbResult Unsubscribe(RtdbUnsubscribeRequest? request) =>
        request is null ? Missing() : Db().Unsubscribe(request);

    /// <summary>Starts push messages on this connection and sends what is pending for the user.</summary>
    public async Task<RtdbResult> RegisterPush(RtdbPushRegistration? request)
    {
        if (request is null)
            return Missing();
        if (!PushToken.IsValidInstallationId(request.InstallationId))
            return RtdbResult.Fail(RtdbErrorCode.BadRequest, "an installation id is 1 to 64 letters, digits, '-' or '_'");
        var session = Session();
        session.SetReceivesPush(true);
        // Live deliveries from now on reach the session; what was stored before is queued here. A message
        // that takes both ways is sent once.
        foreach (var message in await pushes.PendingForAsync(session.UserId, PendingPushBatch, Context.ConnectionAborted))
            session.EnqueuePush(message);
        return RtdbResult.Pushed(PushToken.For(request.InstallationId));
    }

    /// <summary>Marks as delivered the acknowledged messages this connection was sent (never another user's).</summary>
    public async Task<RtdbResult> AckPush(long[]? ids)
    {
        if (ids is null)
            return Missing();
        var mine = Session().SentPushes(ids);
        if (mine.Count > 0)
            await pushes.MarkDeliveredAsync(mine, Context.ConnectionAborted);
        return RtdbResult.Done();
    }

    public RtdbResult UnregisterPush()
    {
        Session().SetReceivesPush(false);
        return RtdbResult.Done();
    }

    private RtdbHubSession Session() =>
        sessions.Get(Context.ConnectionId) ?? throw new HubException("the connection is closing");

    private RtdbConnection Db() => Session().Database!;

    private static RtdbResult Missing() => RtdbResult.Fail(RtdbErrorCode.BadRequest, "the request is missing");
}
