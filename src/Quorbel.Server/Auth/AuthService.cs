/*
 * Runs the account life cycle on top of the user repository: creating, signing in, linking,
 * refreshing, signing out, deleting and resetting passwords. Operations that return a session end
 * in OpenSessionAsync, which stores a new refresh token and issues an id token. Refresh tokens and
 * reset codes reach the repository only as hashes, and are found again by hashing what the client
 * sends back. A user's token generation decides which refresh tokens still count; operations that
 * change it write the repository first and then pass the result to the TokenStateCache.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using MimeKit;
using Quorbel.Server.Hosting;
using Quorbel.Server.Mail;

namespace Quorbel.Server.Auth;

/// <summary>The operations of the authentication service. Failures throw <see cref="AuthException"/>.</summary>
public sealed partial class AuthService
{
    /// <summary>
    /// Stored with each new user and sent to the client as providerId, so changing either text
    /// affects saved data and clients alike.
    /// </summary>
    public const string AnonymousProvider = "anonymous";
    public const string PasswordProvider = "password";

    /// <summary>
    /// The WeakPassword message names this number, so the two must change together.
    /// </summary>
    private const int MinPasswordLength = 6;
    /// <summary>
    /// Bounds the work given to the hasher, both when a password is set and when one is checked.
    /// </summary>
    private const int MaxPasswordLength = 1024;
    private const int MaxEmailLength = 254;
    private const string UidAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private readonly IAuthUserRepository users;
    private readonly IdTokenIssuer idTokens;
    private readonly PasswordHasher hasher;
    private readonly ISignInRateLimiter limiter;
    /// <summary>
    /// Told the current token generation of a uid after it is read or changed, and null once the
    /// user is deleted.
    /// </summary>
    private readonly TokenStateCache tokenState;
    private readonly IMailSender mail;
    private readonly IEnumerable<IUserDeletedHandler> deletedHandlers;
    private readonly ServerOptions options;
    private readonly TimeProvider time;
    private readonly ILogger<AuthService> logger;

    public AuthService(IAuthUserRepository users, IdTokenIssuer idTokens, PasswordHasher hasher, ISignInRateLimiter limiter,
        TokenStateCache tokenState, IMailSender mail, IEnumerable<IUserDeletedHandler> deletedHandlers, ServerOptions options,
        TimeProvider time, ILogger<AuthService> logger)
    {
        this.users = users;
        this.idTokens = idTokens;
        this.hasher = hasher;
        this.limiter = limiter;
        this.tokenState = tokenState;
        this.mail = mail;
        this.deletedHandlers = deletedHandlers;
        this.options = options;
        this.time = time;
        this.logger = logger;
    }

    [GeneratedRegex(@"^[^@\s""<>(),;:\\\[\]]+@[^@\s""<>(),;:\\\[\]]+\.[^@\s""<>(),;:\\\[\]]+$")]
    private static partial Regex EmailPattern();

    public async Task<AuthSession> SignInAnonymouslyAsync(string address, CancellationToken ct)
    {
        // A null wait means the request may go on. Asking first keeps a blocked address from
        // creating users.
        if (limiter.TryAnonymousRequest(address) is { } wait)
        {
            throw new AuthException(AuthMessages.Blocked, wait);
        }
        var user = new AuthUser
        {
            Uid = NewUid(),
            IsAnonymous = true,
            ProviderId = AnonymousProvider,
            CreatedAt = Now(),
        };
        await users.TryCreateAsync(user, ct);
        logger.LogInformation("Anonymous user {Uid} created", user.Uid);
        return await OpenSessionAsync(user, ct);
    }

    public async Task<AuthSession> SignUpAsync(string? email, string? password, string address, CancellationToken ct)
    {
        // Comes before validation, so a throttled address gets the 429 answer whatever it sent.
        CheckAddress(address);
        var (clean, key) = CheckEmail(email);
        CheckNewPassword(password);
        var user = new AuthUser
        {
            Uid = NewUid(),
            Email = clean,
            EmailKey = key,
            PasswordHash = hasher.Hash(password!),
            IsAnonymous = false,
            ProviderId = PasswordProvider,
            CreatedAt = Now(),
        };
        // The insert itself decides whether the email is free. A separate lookup beforehand would
        // leave a gap in which a concurrent sign-up could take it.
        if (!await users.TryCreateAsync(user, ct))
        {
            throw new AuthException(AuthMessages.EmailInUse);
        }
        logger.LogInformation("User {Uid} signed up with a password", user.Uid);
        return await OpenSessionAsync(user, ct);
    }

    public async Task<AuthSession> SignInAsync(string? email, string? password, string address, CancellationToken ct)
    {
        CheckAddress(address);
        var (_, key) = CheckEmail(email);
        // Checked before the lookup and the password verification, so a blocked attempt costs no
        // hashing.
        if (limiter.SignInWait(key, address) is { } wait)
        {
            throw new AuthException(AuthMessages.Blocked, wait);
        }
        var user = await users.FindByEmailAsync(key, ct);
        if (user is null)
        {
            // An unknown email counts as a failed attempt just as a wrong password does.
            limiter.RecordFailedSignIn(key, address);
            throw new AuthException(AuthMessages.UserNotFound);
        }
        // A missing, empty or overlong password fails without reaching the hasher, yet is still
        // recorded as a failure below.
        var check = password is { Length: > 0 and <= MaxPasswordLength } ? hasher.Verify(password, user.PasswordHash) : PasswordCheck.Failed;
        if (check == PasswordCheck.Failed)
        {
            limiter.RecordFailedSignIn(key, address);
            logger.LogInformation("Failed password sign-in for user {Uid}", user.Uid);
            throw new AuthException(AuthMessages.WrongPassword);
        }
        limiter.RecordSuccess(key, address);
        if (check == PasswordCheck.SuccessRehashNeeded)
        {
            // Only at sign-in is the plain password at hand to hash again with the current
            // settings. It cannot be null here, because any result other than Failed implies that
            // the length pattern matched.
            await users.UpdatePasswordHashAsync(user.Uid, hasher.Hash(password!), ct);
            logger.LogInformation("Password hash of user {Uid} raised to {Iterations} iterations", user.Uid, hasher.Iterations);
        }
        return await OpenSessionAsync(user, ct);
    }

    /// <summary>
    /// Mails a one-time link; <paramref name="linkBase"/> is the server address the link points at and
    /// <paramref name="language"/> the language of the mail and the page ("ko", "en", "ja"; Korean otherwise).
    /// </summary>
    public async Task SendPasswordResetAsync(string? email, string linkBase, string address, CancellationToken ct, string? language = null)
    {
        CheckAddress(address);
        var (clean, key) = CheckEmail(email);
        var user = await users.FindByEmailAsync(key, ct);
        // An account without a password has nothing to reset and is reported like an unknown one.
        if (user is null || user.PasswordHash is null)
        {
            throw new AuthException(AuthMessages.UserNotFound);
        }
        var code = NewSecret();
        var expires = time.GetUtcNow().Add(options.Auth.PasswordResetLifetime).ToUnixTimeSeconds();
        // Stored before the mail goes out, so the link can be redeemed as soon as it arrives. The
        // expiry is in Unix seconds, the unit ConfirmPasswordResetAsync passes when redeeming.
        await users.AddPasswordResetAsync(HashSecret(code), user.Uid, expires, ct);

        // The code travels in the fragment, which browsers never send, so it stays out of request logs.
        var texts = PasswordResetTexts.For(language);
        // Korean is the default and adds no query; other languages add hl, which must stand before
        // the fragment. The code needs no escaping because NewSecret yields only URL-safe
        // characters.
        var link = linkBase.TrimEnd('/') + "/auth/v1/reset" + (texts == PasswordResetTexts.Korean ? "" : "?hl=" + texts.Code) + "#oobCode=" + code;
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(options.Smtp.From));
        message.To.Add(MailboxAddress.Parse(clean));
        message.Subject = texts.Subject;
        message.Body = new TextPart("plain") { Text = texts.MailIntro + "\n\n" + link + "\n\n" + texts.MailIgnore + "\n" };
        await mail.SendAsync(message, ct);
        logger.LogInformation("Password reset mail sent for user {Uid}", user.Uid);
    }

    public async Task ConfirmPasswordResetAsync(string? code, string? newPassword, CancellationToken ct)
    {
        // Must precede taking the code: a password that is too short then leaves the one-time code
        // usable for another try.
        CheckNewPassword(newPassword);
        if (string.IsNullOrEmpty(code) || code.Length > 200)
        {
            throw new AuthException(AuthMessages.ResetCodeInvalid);
        }
        var uid = await users.TakePasswordResetAsync(HashSecret(code), time.GetUtcNow().ToUnixTimeSeconds(), ct)
            ?? throw new AuthException(AuthMessages.ResetCodeInvalid);
        var generation = await users.ChangePasswordAsync(uid, hasher.Hash(newPassword!), ct);
        // Refresh tokens stored under an earlier generation are refused by RefreshAsync from here
        // on.
        tokenState.Set(uid, generation);
        logger.LogInformation("Password of user {Uid} reset; its sessions ended", uid);
    }

    public async Task<AuthSession> LinkAsync(string uid, string? email, string? password, CancellationToken ct)
    {
        var (clean, key) = CheckEmail(email);
        CheckNewPassword(password);
        // Three outcomes: true means linked, false that the email belongs to another account, and
        // null that this uid could not be linked. For null, a second lookup tells a missing user
        // from one already linked.
        var linked = await users.TryLinkEmailAsync(uid, clean, key, hasher.Hash(password!), ct);
        if (linked is null)
        {
            throw new AuthException(await users.FindByUidAsync(uid, ct) is null ? AuthMessages.UserNotFound : AuthMessages.AlreadyLinked);
        }
        if (linked == false)
        {
            throw new AuthException(AuthMessages.EmailInUse);
        }
        // Read again because linking changed the record, and the session must carry the new email,
        // provider and generation. The user may also have been deleted in between.
        var user = await users.FindByUidAsync(uid, ct) ?? throw new AuthException(AuthMessages.UserNotFound);
        tokenState.Set(uid, user.TokenGeneration);
        logger.LogInformation("User {Uid} linked a password credential", uid);
        return await OpenSessionAsync(user, ct);
    }

    public async Task<AuthSession> RefreshAsync(string? refreshToken, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(refreshToken) || refreshToken.Length > 200)
        {
            throw new AuthException(AuthMessages.CredentialExpired);
        }
        var grant = await users.TakeRefreshTokenAsync(HashSecret(refreshToken), ct);
        // The expiry second itself is already too late: a token expiring at 1000 works at 999 and
        // is refused at 1000.
        if (grant is null || grant.ExpiresAt <= time.GetUtcNow().ToUnixTimeSeconds())
        {
            throw new AuthException(AuthMessages.CredentialExpired);
        }
        var user = await users.FindByUidAsync(grant.Uid, ct);
        if (user is null)
        {
            throw new AuthException(AuthMessages.UserNotFound);
        }
        // A token stored with generation 3 is refused once the user stands at 4, even if it has
        // not expired.
        if (user.TokenGeneration != grant.Generation)
        {
            throw new AuthException(AuthMessages.CredentialExpired);
        }
        return await OpenSessionAsync(user, ct);
    }

    public async Task SignOutAsync(string uid, CancellationToken ct)
    {
        // Works by uid alone, so the sign-out is not limited to the device that asked for it.
        var generation = await users.EndSessionsAsync(uid, ct);
        tokenState.Set(uid, generation);
        logger.LogInformation("User {Uid} signed out", uid);
    }

    public async Task DeleteUserAsync(string uid, CancellationToken ct)
    {
        if (!await users.DeleteAsync(uid, ct))
        {
            throw new AuthException(AuthMessages.UserNotFound);
        }
        // Done before the handlers run, so the cache learns of the deletion even if one of them
        // throws.
        tokenState.Set(uid, null);
        // Handlers run one at a time, after the account has left the repository, so they have only
        // the uid to work with. An exception stops the remaining ones.
        foreach (var handler in deletedHandlers)
        {
            await handler.OnUserDeletedAsync(uid, ct);
        }
        logger.LogInformation("User {Uid} deleted", uid);
    }

    /// <summary>
    /// The user passed in must carry the current TokenGeneration, since it goes into both the
    /// stored refresh token and the cache; a stale value would make the new refresh token fail on
    /// first use.
    /// </summary>
    private async Task<AuthSession> OpenSessionAsync(AuthUser user, CancellationToken ct)
    {
        var refresh = NewSecret();
        var expires = time.GetUtcNow().Add(options.Auth.RefreshTokenLifetime).ToUnixTimeSeconds();
        await users.AddRefreshTokenAsync(HashSecret(refresh), user.Uid, user.TokenGeneration, expires, ct);
        tokenState.Set(user.Uid, user.TokenGeneration);
        return new AuthSession(user.Uid, idTokens.Issue(user), refresh, user.IsAnonymous, user.ProviderId, user.Email ?? string.Empty,
            (int)idTokens.Lifetime.TotalSeconds);
    }

    private void CheckAddress(string address)
    {
        if (limiter.TryCredentialRequest(address) is { } wait)
        {
            throw new AuthException(AuthMessages.Blocked, wait);
        }
    }

    private static (string Clean, string Key) CheckEmail(string? email)
    {
        var clean = email?.Trim() ?? string.Empty;
        if (clean.Length == 0 || clean.Length > MaxEmailLength || !EmailPattern().IsMatch(clean))
        {
            throw new AuthException(AuthMessages.BadEmail);
        }
        return (clean, clean.ToLowerInvariant());
    }

    /// <summary>
    /// Accepts 6 to 1024 characters. Null and shorter values get the weak-password text, longer
    /// ones the general text. Callers rely on the null check when they hash with password!.
    /// </summary>
    private static void CheckNewPassword(string? password)
    {
        if (password is null || password.Length < MinPasswordLength)
        {
            throw new AuthException(AuthMessages.WeakPassword);
        }
        if (password.Length > MaxPasswordLength)
        {
            throw new AuthException(AuthMessages.InvalidPassword);
        }
    }

    /// <summary>
    /// The round-trip format in UTC has a fixed width, so these texts sort in time order.
    /// </summary>
    private string Now() => time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// 28 characters out of 62 give about 166 random bits, which makes a collision negligible.
    /// </summary>
    private static string NewUid() => RandomNumberGenerator.GetString(UidAlphabet, 28);

    /// <summary>
    /// 32 random bytes become 43 characters of URL-safe Base64 without padding, well below the
    /// 200-character cap applied to incoming codes and tokens.
    /// </summary>
    private static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))
        .TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Without a salt the same secret gives the same hash, which lets the repository find a record
    /// by it. That suits 256-bit random secrets, not passwords, which go through the
    /// PasswordHasher. Changing the algorithm or encoding would orphan the stored tokens and codes.
    /// </summary>
    private static string HashSecret(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));
}
