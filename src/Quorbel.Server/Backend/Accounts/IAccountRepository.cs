namespace Quorbel.Server.Backend.Accounts;

public interface IAccountRepository
{
    Task<AccountRecord?> FindAsync(string uid, CancellationToken ct = default);

    Task<bool> NickKeyExistsAsync(string nickKey, CancellationToken ct = default);

    /// <summary>Inserts the account; the nickname is claimed atomically with it.</summary>
    Task<CreateAccountResult> CreateAsync(AccountRecord account, CancellationToken ct = default);

    /// <summary>Writes the daily-cycle members (day, quest, last login date) of a sign-in.</summary>
    Task SaveSignInAsync(AccountRecord account, CancellationToken ct = default);

    Task<bool> UpdatePushTokenAsync(string uid, string token, CancellationToken ct = default);

    Task<bool> DeleteAsync(string uid, CancellationToken ct = default);
}
