using System.Security.Cryptography;
using Microsoft.IdentityModel.Tokens;
using Quorbel.Server.Hosting;

namespace Quorbel.Server.Auth;

/// <summary>
/// The HMAC-SHA256 key that signs id tokens. Generated on first start into the data folder
/// (owner-only file); never built in and never logged.
/// </summary>
public sealed class SigningKey
{
    private const int KeyBytes = 64;

    private SigningKey(SymmetricSecurityKey key) => SecurityKey = key;

    public SymmetricSecurityKey SecurityKey { get; }

    public static SigningKey LoadOrCreate(ServerPaths paths)
    {
        var file = paths.SigningKeyFile;
        if (!File.Exists(file))
        {
            try
            {
                SecretFile.WriteAllBytes(file, RandomNumberGenerator.GetBytes(KeyBytes));
            }
            catch (IOException) when (File.Exists(file))
            {
                // Another process created it first; use that one.
            }
        }
        var bytes = File.ReadAllBytes(file);
        if (bytes.Length < 32)
        {
            throw new InvalidOperationException($"The signing key file {file} is too short; delete it to have a new one generated (all sessions end).");
        }
        return new SigningKey(new SymmetricSecurityKey(bytes) { KeyId = "quorbel-1" });
    }
}
