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

    /// <summary>Failed password sign-ins allowed per e-mail address within <see cref="RateWindow"/>.</summary>
    public int FailedSignInsPerEmail { get; set; } = 10;

    /// <summary>Credential requests (sign-in, sign-up, reset, anonymous) allowed per remote address within <see cref="RateWindow"/>.</summary>
    public int RequestsPerAddress { get; set; } = 120;

    public TimeSpan RateWindow { get; set; } = TimeSpan.FromMinutes(10);
}
