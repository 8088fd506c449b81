namespace Quorbel.Server.Auth;

/// <summary>
/// Called after a user was deleted from the authentication service, so that each subsystem removes
/// what it keeps for that user. Register any number with AddSingleton&lt;IUserDeletedHandler, …&gt;().
/// </summary>
public interface IUserDeletedHandler
{
    Task OnUserDeletedAsync(string uid, CancellationToken ct);
}
