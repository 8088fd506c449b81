namespace Quorbel.Server.Auth;

/// <summary>A refused authentication request; the message is what the client sees.</summary>
public sealed class AuthException : Exception
{
    public AuthException(string message) : base(message)
    {
    }

    /// <summary>A throttled request: answered 429 with this wait as Retry-After.</summary>
    public AuthException(string message, TimeSpan retryAfter) : base(message) => RetryAfter = retryAfter;

    public TimeSpan? RetryAfter { get; }
}
