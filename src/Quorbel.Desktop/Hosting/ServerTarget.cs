namespace Quorbel.Desktop.Hosting;

/// <summary>
/// Which server the client talks to: an address from --server, QUORBEL_SERVER or the stored
/// setting "server_url", or (none set) the embedded one. The game backend lives under
/// "Quorbel_24/" and sign-in under "auth/v1/" of the same base address.
/// </summary>
public static class ServerTarget
{
    public const string EnvironmentVariable = "QUORBEL_SERVER";
    public const string SettingKey = "server_url";

    /// <summary>The configured address, or null when the embedded server is to be used.</summary>
    /// <exception cref="ArgumentException">The address is not an absolute http(s) URL.</exception>
    public static Uri? Configured(string? fromCommandLine, string? fromEnvironment, string? fromSetting)
    {
        foreach (var (value, where) in new[] { (fromCommandLine, "--server"), (fromEnvironment, EnvironmentVariable), (fromSetting, "the setting " + SettingKey) })
        {
            if (string.IsNullOrWhiteSpace(value)) continue;
            if (!Uri.TryCreate(value.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new ArgumentException($"{where} must be an http:// or https:// address, not '{value}'");
            return uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
        }
        return null;
    }

    public static Uri BackendBase(Uri server) => new(server, "Quorbel_24/");

    public static Uri AuthBase(Uri server) => new(server, "auth/v1/");
}
