using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorbel.Platform.Auth;

/// <summary>
/// Keeps the signed-in user across launches: one small JSON file in the user's data folder holding the
/// refresh token and the user's public fields. The file is readable by its owner only; its content is
/// never logged. A file that cannot be read counts as "nobody signed in".
/// </summary>
public sealed class AuthSessionStore
{
    public const string FileName = "auth-session.json";

    public AuthSessionStore(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        FilePath = Path.Combine(folder, FileName);
    }

    public string FilePath { get; }

    /// <summary>The stored session without its id token (which is never stored), or null.</summary>
    public AuthSessionData? Load()
    {
        try
        {
            if (!File.Exists(FilePath)) return null;
            var json = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject;
            var refresh = json?["refreshToken"]?.GetValue<string>();
            var uid = json?["uid"]?.GetValue<string>();
            if (string.IsNullOrEmpty(refresh) || string.IsNullOrEmpty(uid)) return null;
            return new AuthSessionData(uid, "", refresh,
                json!["isAnonymous"]?.GetValue<bool>() ?? false,
                json["providerId"]?.GetValue<string>() ?? "",
                json["email"]?.GetValue<string>() ?? "", 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    /// <summary>Writes the session (not its id token), replacing the file atomically with owner-only rights.</summary>
    public void Save(AuthSessionData session)
    {
        var json = new JsonObject
        {
            ["uid"] = session.Uid,
            ["refreshToken"] = session.RefreshToken,
            ["isAnonymous"] = session.IsAnonymous,
            ["providerId"] = session.ProviderId,
            ["email"] = session.Email,
        };
        var folder = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, FileName + "." + Guid.NewGuid().ToString("N") + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            using (var writer = new StreamWriter(stream))
                writer.Write(json.ToJsonString());
            File.Move(temp, FilePath, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    public void Clear()
    {
        try { if (File.Exists(FilePath)) File.Delete(FilePath); }
        catch (IOException) { }
    }
}
