using Microsoft.AspNetCore.SignalR;

namespace Quorbel.Server.Auth;

/// <summary>Makes a hub connection's UserIdentifier the token's user id.</summary>
public sealed class SubjectUserIdProvider : IUserIdProvider
{
    public string? GetUserId(HubConnectionContext connection) =>
        connection.User?.FindFirst(QuorbelTokens.SubjectClaim)?.Value;
}
