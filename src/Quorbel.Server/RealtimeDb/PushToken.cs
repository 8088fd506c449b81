namespace Quorbel.Server.RealtimeDb;

/// <summary>Push tokens: a client installation's id, prefixed so a token is recognisable as ours.</summary>
public static class PushToken
{
    public const string Prefix = "qpush:";
    public const int MaxInstallationIdLength = 64;

    public static bool IsValidInstallationId(string? id) =>
        !string.IsNullOrEmpty(id)
        && id.Length <= MaxInstallationIdLength
        && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public static string For(string installationId) => Prefix + installationId;
}
