namespace Quorbel.Server.Auth;

/// <summary>A refused authentication request; the message is what the client sees.</summary>
public sealed class AuthException : Exception
{
    public AuthException(string message) : base(message)
    {
    }
}
