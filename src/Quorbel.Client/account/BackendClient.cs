using Quorbel.Engine.Logging;
using Quorbel.Engine.Web;

namespace Quorbel.Client.Account;

/// <summary>
/// The client side of the game backend: form posts and document GETs under a base address, answered
/// with plain words or JSON text. Each call is a wait for a timed sequence; its answer is applied on
/// the main thread. A call that fails (any transport error or non-success status) is logged and
/// carries no answer, so the caller ends without changing anything. The signed-in user's bearer token
/// goes with every call when there is one.
/// </summary>
public sealed class BackendClient
{
    private readonly WebRequests web;
    private readonly GameLog log;
    private Uri baseAddress;

    /// <param name="baseAddress">An absolute http or https address ("http://127.0.0.1:5080"); paths are appended to it.</param>
    /// <param name="tokenProvider">Gives the signed-in user's bearer token, or null when nobody is signed in.</param>
    public BackendClient(WebRequests web, GameLog log, string baseAddress, Func<string?>? tokenProvider = null)
    {
        this.web = web;
        this.log = log;
        this.baseAddress = ParseBase(baseAddress);
        TokenProvider = tokenProvider;
    }

    /// <summary>The backend's base address (a setting). Setting a value that is not an absolute http(s) address throws and keeps the old one.</summary>
    public string BaseAddress
    {
        get => baseAddress.ToString().TrimEnd('/');
        set => baseAddress = ParseBase(value);
    }

    public Func<string?>? TokenProvider { get; set; }

    /// <summary>The full address of a backend path ("/Quorbel_24/Login/news.php").</summary>
    public string UrlOf(string path)
    {
        if (!IsBackendPath(path)) throw new ArgumentException($"'{path}' is not a backend path", nameof(path));
        return baseAddress.ToString().TrimEnd('/') + "/" + path.TrimStart('/');
    }

    /// <summary>Posts the form to the path.</summary>
    public BackendCall Post(string path, BackendForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        if (Refuse(path) is { } refused) return refused;
        var token = Token(path, out var tokenError);
        if (tokenError is not null) return tokenError;
        return new BackendCall(path, web.PostForm(UrlOf(path), form, token));
    }

    /// <summary>Fetches a document (start-up data, news).</summary>
    public BackendCall Get(string path)
    {
        if (Refuse(path) is { } refused) return refused;
        var token = Token(path, out var tokenError);
        if (tokenError is not null) return tokenError;
        return new BackendCall(path, web.Get(UrlOf(path), token));
    }

    /// <summary>
    /// A path relative to the base address: it may not carry a scheme or host of its own, go up with
    /// "..", or hold control characters, so the bearer token never leaves for another address.
    /// </summary>
    public static bool IsBackendPath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Any(char.IsControl)) return false;
        if (path.Contains("://", StringComparison.Ordinal) || path.StartsWith("//", StringComparison.Ordinal) || path.Contains('\\')) return false;
        var pathPart = path.Split('?', '#')[0];
        return !pathPart.Split('/').Any(segment => segment is ".." or ".");
    }

    private BackendCall? Refuse(string path)
    {
        if (IsBackendPath(path)) return null;
        var reason = $"'{path}' is not a backend path";
        log.LogError($"backend call refused: {reason}");
        return new BackendCall(path ?? "", reason);
    }

    private string? Token(string path, out BackendCall? failed)
    {
        failed = null;
        if (TokenProvider is null) return null;
        try
        {
            return TokenProvider();
        }
        catch (Exception e)
        {
            var reason = "no bearer token: " + e.Message;
            log.LogError($"backend {path} failed: {reason}", e);
            failed = new BackendCall(path, reason);
            return null;
        }
    }

    private static Uri ParseBase(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
            throw new ArgumentException($"the backend address '{address}' is not an absolute http or https address", nameof(address));
        return uri;
    }
}
