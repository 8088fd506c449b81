/*
 * Derives a salted hash for a new password and checks a typed password against a stored one. Hash
 * writes the iteration count and salt into its result and Verify reads them back, so older hashes
 * still verify after the configured count changes.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quorbel.Server.Auth;

/// <summary>
/// PBKDF2-HMAC-SHA512 password hashes in the self-describing form
/// "pbkdf2-sha512$v1$&lt;iterations&gt;$&lt;salt&gt;$&lt;hash&gt;" (base64), so that the strength can be raised later and
/// older hashes are recognised and replaced at the next successful sign-in.
/// </summary>
public sealed class PasswordHasher
{
    private const string Scheme = "pbkdf2-sha512";
    private const string Version = "v1";
    private const int SaltBytes = 16;
    private const int HashBytes = 64;

    public PasswordHasher(int iterations)
    {
        if (iterations < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(iterations));
        }
        Iterations = iterations;
    }

    public int Iterations { get; }

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Derive(password, salt, Iterations);
        // Base64 never contains '$', so Verify's split gives back exactly these five parts.
        return string.Join('$', Scheme, Version, Iterations.ToString(CultureInfo.InvariantCulture),
            Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public PasswordCheck Verify(string password, string? stored)
    {
        if (string.IsNullOrEmpty(stored))
        {
            return PasswordCheck.Failed;
        }
        var parts = stored.Split('$');
        // NumberStyles.None admits digits alone, so a count with a sign or spaces is refused.
        if (parts.Length != 5 || parts[0] != Scheme || parts[1] != Version
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < 1)
        {
            return PasswordCheck.Failed;
        }
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[3]);
            expected = Convert.FromBase64String(parts[4]);
        }
        catch (FormatException)
        {
            return PasswordCheck.Failed;
        }
        // The count comes from the stored string, not from Iterations: a hash made with 100000 is
        // recomputed with 100000 even when new ones use 200000.
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA512, expected.Length);
        // The comparison takes equally long wherever the bytes differ, so its timing does not tell
        // how many matched.
        if (!CryptographicOperations.FixedTimeEquals(actual, expected))
        {
            return PasswordCheck.Failed;
        }
        // With Iterations at 200000, a stored 100000 asks for a rehash, while 200000 or 300000 is
        // plain success.
        return iterations < Iterations ? PasswordCheck.SuccessRehashNeeded : PasswordCheck.Success;
    }

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA512, HashBytes);
}
