namespace Quorbel.Platform.Auth;

/// <summary>
/// A refusal or transport failure of the authentication service. <see cref="Exception.Message"/> is the
/// text the game compares: the service's own message wrapped as "One or more errors occurred. (…)".
/// </summary>
public sealed class AuthServiceException : Exception
{
    public AuthServiceException(string serviceMessage, bool isRefusal)
        : base(Wrap(serviceMessage))
    {
        ServiceMessage = serviceMessage;
        IsRefusal = isRefusal;
    }

    /// <summary>The message as the service (or the transport) gave it.</summary>
    public string ServiceMessage { get; }

    /// <summary>True when the service answered with a refusal; false for a transport failure.</summary>
    public bool IsRefusal { get; }

    public static string Wrap(string message) => $"One or more errors occurred. ({message})";
}
