using System.Runtime.InteropServices;

namespace Quorbel.Platform.Opening;

/// <summary>
/// The program that opens an address on one operating system, with the address as its only argument
/// (never a command line for a shell to parse). On Windows the address goes to the shell's
/// file-association call instead of a program.
/// </summary>
public sealed record OpenerCommand(string FileName, IReadOnlyList<string> Arguments, bool UseShellExecute)
{
    /// <summary>Schemes the client opens: web pages and the mail composer.</summary>
    public static readonly IReadOnlyList<string> AllowedSchemes = Array.AsReadOnly(new[] { "http", "https", "mailto" });

    /// <summary>The command for the address, or null when it is not an absolute address of an allowed scheme.</summary>
    public static OpenerCommand? For(string url, OSPlatform os)
    {
        if (!IsAllowed(url)) return null;
        if (os == OSPlatform.Windows) return new OpenerCommand(url, Array.Empty<string>(), UseShellExecute: true);
        if (os == OSPlatform.OSX) return new OpenerCommand("open", new[] { url }, UseShellExecute: false);
        return new OpenerCommand("xdg-open", new[] { url }, UseShellExecute: false);
    }

    /// <summary>An absolute address of an allowed scheme, with no control characters (so it cannot smuggle a second line or an option).</summary>
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase)
            && url.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase);
    }
}
