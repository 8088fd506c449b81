namespace Quorbel.Platform.Auth;

/// <summary>The signed-in user of <see cref="NetworkAuthClient"/>; its fields change only on the main thread.</summary>
public sealed class NetworkAuthUser : IAuthUser
{
    internal NetworkAuthUser(AuthSessionData session) => Apply(session);

    public string Uid { get; private set; } = "";

    public bool IsAnonymous { get; private set; }

    public string ProviderId { get; private set; } = "";

    public string? Email { get; private set; }

    public string? IdToken { get; private set; }

    public IReadOnlyList<AuthProviderInfo> ProviderData { get; private set; } = Array.Empty<AuthProviderInfo>();

    /// <summary>When the id token stops being accepted (wall clock).</summary>
    internal DateTimeOffset TokenExpiresAt { get; set; }

    internal void Apply(AuthSessionData session)
    {
        Uid = session.Uid;
        IsAnonymous = session.IsAnonymous;
        ProviderId = session.ProviderId;
        Email = string.IsNullOrEmpty(session.Email) ? null : session.Email;
        IdToken = string.IsNullOrEmpty(session.IdToken) ? null : session.IdToken;
        // An anonymous user has no linked sign-in method; a password user has one.
        ProviderData = session.IsAnonymous || string.IsNullOrEmpty(session.ProviderId)
            ? Array.Empty<AuthProviderInfo>()
            : new[] { new AuthProviderInfo(session.ProviderId, Email, Email) };
    }

    internal void DropToken() => IdToken = null;

    public override string ToString() => $"user {Uid} ({ProviderId}{(IsAnonymous ? ", anonymous" : "")})";
}
