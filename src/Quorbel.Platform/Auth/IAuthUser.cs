namespace Quorbel.Platform.Auth;

/// <summary>The signed-in user of the authentication service.</summary>
public interface IAuthUser
{
    /// <summary>The user id; also the player's id everywhere in the game.</summary>
    string Uid { get; }

    bool IsAnonymous { get; }

    /// <summary>The provider the user signed in with ("anonymous", "password", "playgames.google.com", "apple.com").</summary>
    string ProviderId { get; }

    string? Email { get; }

    /// <summary>The current bearer token for the game backend and the other services; null when none is held.</summary>
    string? IdToken { get; }

    /// <summary>Every sign-in method linked to the user.</summary>
    IReadOnlyList<AuthProviderInfo> ProviderData { get; }
}
