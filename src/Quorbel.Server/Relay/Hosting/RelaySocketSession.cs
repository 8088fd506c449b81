using System.Security.Claims;
using Quorbel.Server.Auth;

namespace Quorbel.Server.Relay.Hosting;

/// <summary>
/// The session check every hub call passes (the session-bound hub filter), for the calls a direct socket hands to the
/// core itself: the token's session must still be current. Only a check the cache answers at once passes here;
/// anything else (a session not cached yet, one that ended) goes to the hub, whose filter reads it and closes the
/// connection of an ended session.
/// </summary>
internal sealed class RelaySocketSession
{
    private readonly TokenStateCache? tokens;
    private readonly string? uid;
    private readonly long generation;
    private readonly CancellationToken aborted;

    public RelaySocketSession(TokenStateCache? tokens, ClaimsPrincipal user, CancellationToken aborted)
    {
        this.tokens = tokens;
        this.aborted = aborted;
        uid = user.FindFirst(QuorbelTokens.SubjectClaim)?.Value;
        if (string.IsNullOrEmpty(uid) || !long.TryParse(user.FindFirst(QuorbelTokens.GenerationClaim)?.Value, out generation))
            uid = null;
    }

    /// <summary>True when the session is known to be current without waiting.</summary>
    public bool IsCurrentNow()
    {
        if (tokens is null || uid is null) return false;
        var known = tokens.GetGenerationAsync(uid, aborted);
        if (!known.IsCompletedSuccessfully)
        {
            // A read of the store: let it finish (it fills the cache) and leave this call to the hub.
            _ = known.AsTask().ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
            return false;
        }
        return known.Result == generation;
    }
}
