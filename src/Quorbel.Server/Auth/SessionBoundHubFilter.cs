using Microsoft.AspNetCore.SignalR;

namespace Quorbel.Server.Auth;

/// <summary>
/// Binds every hub connection to the session its token belongs to: it is registered so that a
/// sign-out, a password reset or a deletion closes it, and every call checks the session is still
/// current, so not even a call racing the close can act for an ended session.
/// </summary>
public sealed class SessionBoundHubFilter : IHubFilter
{
    private readonly HubSessionRegistry registry;
    private readonly TokenStateCache tokens;

    public SessionBoundHubFilter(HubSessionRegistry registry, TokenStateCache tokens)
    {
        this.registry = registry;
        this.tokens = tokens;
    }

    public async Task OnConnectedAsync(HubLifetimeContext context, Func<HubLifetimeContext, Task> next)
    {
        var hub = context.Context;
        if (Session(hub) is not var (uid, generation))
        {
            hub.Abort();
            return;
        }
        registry.Add(uid, generation, hub);
        // A session that ended while this connection was being accepted is closed here.
        if (await tokens.GetGenerationAsync(uid, hub.ConnectionAborted) != generation)
        {
            hub.Abort();
            return;
        }
        await next(context);
    }

    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocationContext, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        var hub = invocationContext.Context;
        if (Session(hub) is not var (uid, generation) || await tokens.GetGenerationAsync(uid, hub.ConnectionAborted) != generation)
        {
            hub.Abort();
            throw new HubException("the session has ended");
        }
        return await next(invocationContext);
    }

    public async Task OnDisconnectedAsync(HubLifetimeContext context, Exception? exception, Func<HubLifetimeContext, Exception?, Task> next)
    {
        if (context.Context.UserIdentifier is { } uid)
            registry.Remove(uid, context.Context.ConnectionId);
        await next(context, exception);
    }

    private static (string Uid, long Generation)? Session(HubCallerContext hub)
    {
        var uid = hub.UserIdentifier;
        var gen = hub.User?.FindFirst(QuorbelTokens.GenerationClaim)?.Value;
        return !string.IsNullOrEmpty(uid) && long.TryParse(gen, out var generation) ? (uid, generation) : null;
    }
}
