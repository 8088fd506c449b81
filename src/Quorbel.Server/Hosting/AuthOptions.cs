namespace Quorbel.Server.Hosting;

/// <summary>Sign-in strength and limits.</summary>
public sealed class AuthOptions
{
    public const int MinimumProductionIterations = 210_000;

    /// <summary>PBKDF2-HMAC-SHA512 iterations for new hashes; stored hashes with fewer are rehashed at sign-in.</summary>
    public int PasswordIterations { get; set; } = MinimumProductionIterations;

    /// <summary>Lets a test run with a weak hash; never set in production configuration.</summary>
    public bool AllowWeakPasswordHashForTests { get; set; }

    public TimeSpan IdTokenLifetime { get; set; } = TimeSpan.FromHours(1);
    public TimeSpan RefreshTokenLifetime { get; set; } = TimeSpan.FromDays(60);
    public TimeSpan PasswordResetLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Failed password sign-ins per e-mail and remote address pair before each further one has to wait.</summary>
    public int FailedSignInsPerEmail { get; set; } = 5;

    /// <summary>Failed password sign-ins per remote address (any e-mail) before each further one has to wait.</summary>
    public int FailedSignInsPerAddress { get; set; } = 50;

    /// <summary>Wait after the first failure past the free ones; it doubles with each further failure.</summary>
    public TimeSpan FirstFailureDelay { get; set; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxFailureDelay { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>
    /// Credential requests (sign-in, sign-up, reset) allowed per remote address within <see cref="RateWindow"/>:
    /// a flood guard, generous enough for many players behind one shared address.
    /// </summary>
    public int RequestsPerAddress { get; set; } = 1_000;

    /// <summary>Anonymous sign-ins allowed per remote address within <see cref="RateWindow"/>; a budget of their own.</summary>
    public int AnonymousRequestsPerAddress { get; set; } = 2_000;

    public TimeSpan RateWindow { get; set; } = TimeSpan.FromMinutes(10);
}
