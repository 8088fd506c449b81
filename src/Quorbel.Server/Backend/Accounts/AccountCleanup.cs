using Quorbel.Server.Auth;
using Quorbel.Server.Push;

namespace Quorbel.Server.Backend.Accounts;

/// <summary>A user deleted from the authentication service loses the game account and its pending pushes with it.</summary>
public sealed class AccountCleanup : IUserDeletedHandler
{
    private readonly AccountService accounts;
    private readonly IPushRepository pushes;

    public AccountCleanup(AccountService accounts, IPushRepository pushes)
    {
        this.accounts = accounts;
        this.pushes = pushes;
    }

    public async Task OnUserDeletedAsync(string uid, CancellationToken ct)
    {
        await accounts.DeleteAsync(uid, ct);
        await pushes.DeleteForUserAsync(uid, ct);
    }
}
