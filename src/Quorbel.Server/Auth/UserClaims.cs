/*
 * Reads token claims off a principal; a missing user id throws, since callers need one.
 */
using System.Security.Claims;

namespace Quorbel.Server.Auth;

public static class UserClaims
{
    /// <summary>The authenticated user's id ("sub" of the bearer token).</summary>
    public static string GetUserId(this ClaimsPrincipal user) =>
        user.FindFirst(QuorbelTokens.SubjectClaim)?.Value
        ?? throw new InvalidOperationException("The request has no authenticated user.");

    /// <summary>
    /// A missing claim counts as not anonymous; the match is case-sensitive.
    /// </summary>
    public static bool IsAnonymousUser(this ClaimsPrincipal user) =>
        user.FindFirst(QuorbelTokens.AnonymousClaim)?.Value == "true";
}
