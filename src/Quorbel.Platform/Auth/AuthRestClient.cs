/*
 * Turns each authentication operation into one HTTP request and its answer into a session, a plain
 * completion or an AuthServiceException. The public methods only choose the verb, operation name,
 * body and optional bearer token. Those that yield a session go through SessionAsync, which reads
 * the fields from the JSON that SendAsync returns; the others await SendAsync directly. SendAsync
 * alone touches the network and sorts failures into refusals and transport or format errors, which
 * callers tell apart by IsRefusal. Tokens are passed in on each call and not kept here.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorbel.Platform.Auth;

/// <summary>
/// The HTTP side of the authentication service at "/auth/v1": JSON bodies in and out, a session on
/// success, 400 {"error": message} on refusal. Safe to call from any thread; it holds no user state.
/// Secrets pass through and are never written to a log or an exception message.
/// </summary>
public sealed class AuthRestClient
{
    /// <summary>
    /// Supplied by the caller and not disposed here; its own timeout setting also governs these
    /// requests.
    /// </summary>
    private readonly HttpClient http;
    private readonly Uri root;

    /// <param name="serverBase">The server's base address (the auth service lives under "auth/v1/").</param>
    public AuthRestClient(HttpClient http, Uri serverBase)
    {
        this.http = http ?? throw new ArgumentNullException(nameof(http));
        ArgumentNullException.ThrowIfNull(serverBase);
        var text = serverBase.ToString();
        // The slash matters because a relative Uri replaces the last segment of its base: with a
        // base path of "/game" the request would go to "/auth/v1/signIn", while "/game/" gives
        // "/game/auth/v1/signIn".
        root = new Uri(text.EndsWith('/') ? text : text + "/");
    }

    public Task<AuthSessionData> SignInAnonymouslyAsync(CancellationToken ct = default) =>
        SessionAsync(HttpMethod.Post, "signInAnonymously", new JsonObject(), null, ct);

    public Task<AuthSessionData> SignUpAsync(string email, string password, CancellationToken ct = default) =>
        SessionAsync(HttpMethod.Post, "signUp", new JsonObject { ["email"] = email, ["password"] = password }, null, ct);

    public Task<AuthSessionData> SignInAsync(string email, string password, CancellationToken ct = default) =>
        SessionAsync(HttpMethod.Post, "signIn", new JsonObject { ["email"] = email, ["password"] = password }, null, ct);

    /// <summary>
    /// The refresh token travels in the body and no bearer header is sent, so this needs no valid
    /// id token.
    /// </summary>
    public Task<AuthSessionData> RefreshAsync(string refreshToken, CancellationToken ct = default) =>
        SessionAsync(HttpMethod.Post, "refresh", new JsonObject { ["refreshToken"] = refreshToken }, null, ct);

    /// <summary>Adds an e-mail and password to the signed-in user (keeping its uid); a new session comes back.</summary>
    public Task<AuthSessionData> LinkEmailAsync(string idToken, string email, string password, CancellationToken ct = default) =>
        SessionAsync(HttpMethod.Post, "link", new JsonObject { ["email"] = email, ["password"] = password }, idToken, ct);

    public async Task SendPasswordResetAsync(string email, string? languageCode = null, CancellationToken ct = default)
    {
        var body = new JsonObject { ["email"] = email };
        // Without a language the key is left out entirely instead of being sent as a JSON null.
        if (languageCode is not null) body["languageCode"] = languageCode;
        await SendAsync(HttpMethod.Post, "sendPasswordReset", body, null, ct).ConfigureAwait(false);
    }

    /// <summary>Ends every session of the user on the server (its refresh tokens stop working).</summary>
    public async Task SignOutAsync(string idToken, CancellationToken ct = default) =>
        await SendAsync(HttpMethod.Post, "signOut", new JsonObject(), idToken, ct).ConfigureAwait(false);

    /// <summary>
    /// Sends no body at all; the user to delete is identified only by the bearer token.
    /// </summary>
    public async Task DeleteUserAsync(string idToken, CancellationToken ct = default) =>
        await SendAsync(HttpMethod.Delete, "user", null, idToken, ct).ConfigureAwait(false);

    /// <summary>
    /// Sends the request and maps the answer to a session. Failures from SendAsync pass through
    /// unchanged, since the call stands outside the try; only problems in reading the fields are
    /// translated here.
    /// </summary>
    private async Task<AuthSessionData> SessionAsync(HttpMethod method, string operation, JsonObject body, string? idToken, CancellationToken ct)
    {
        var json = await SendAsync(method, operation, body, idToken, ct).ConfigureAwait(false);
        try
        {
            // The user id and both tokens are required: a missing one raises
            // NullReferenceException and a value of the wrong type InvalidOperationException, both
            // caught below. The other fields take their default when absent or null, so a session
            // without "expiresIn" gets 3600, but a wrong type there still fails.
            return new AuthSessionData(
                json["uid"]!.GetValue<string>(),
                json["idToken"]!.GetValue<string>(),
                json["refreshToken"]!.GetValue<string>(),
                json["isAnonymous"]?.GetValue<bool>() ?? false,
                json["providerId"]?.GetValue<string>() ?? "",
                json["email"]?.GetValue<string>() ?? "",
                json["expiresIn"]?.GetValue<int>() ?? 3600);
        }
        catch (Exception e) when (e is NullReferenceException or InvalidOperationException or FormatException)
        {
            // Names only the operation, so no part of the answer, which may hold tokens, reaches
            // the message.
            throw new AuthServiceException($"The authentication service sent an unreadable session ({operation}).", isRefusal: false);
        }
    }

    /// <summary>
    /// Returns the JSON object of a successful answer or throws. Cancellation by the caller
    /// surfaces as OperationCanceledException, everything the service or the connection does wrong
    /// as AuthServiceException.
    /// </summary>
    private async Task<JsonObject> SendAsync(HttpMethod method, string operation, JsonObject? body, string? idToken, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(method, new Uri(root, "auth/v1/" + operation));
        if (body is not null) request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        if (idToken is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", idToken);
        HttpResponseMessage response;
        string text;
        try
        {
            response = await http.SendAsync(request, ct).ConfigureAwait(false);
            text = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // This clause must stay ahead of the next one, which also catches
            // OperationCanceledException and would report the caller's own cancellation as a
            // network error.
            throw;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            // A cancellation that gets here was not requested through ct; HttpClient reports its
            // timeout that way, so it counts as a transport failure.
            throw new AuthServiceException("A network error (such as timeout, interrupted connection or unreachable host) has occurred.", isRefusal: false);
        }
        using (response)
        {
            JsonObject? json = null;
            // An empty body becomes an empty object, so operations that answer with nothing still
            // succeed. Malformed JSON, or valid JSON that is not an object, such as an array,
            // leaves json null.
            try { json = text.Length == 0 ? new JsonObject() : JsonNode.Parse(text) as JsonObject; }
            catch (JsonException) { }
            if (response.IsSuccessStatusCode && json is not null) return json;
            // A string under "error" takes precedence over the status code: 400 or 401 with
            // {"error": "X"} both become a refusal with the service message "X".
            if (json?["error"] is JsonValue v && v.TryGetValue<string>(out var message))
                throw new AuthServiceException(message, isRefusal: true);
            // Reached only when a 401 carried no usable message, so a fixed text stands in and it
            // still counts as a refusal.
            if (response.StatusCode == HttpStatusCode.Unauthorized)
                throw new AuthServiceException("The user's credential is no longer valid. The user must sign in again.", isRefusal: true);
            // Takes the rest, including a success status whose body was not a JSON object: a 200
            // with an array ends here as "answered 200".
            throw new AuthServiceException($"The authentication service answered {(int)response.StatusCode}.", isRefusal: false);
        }
    }
}
