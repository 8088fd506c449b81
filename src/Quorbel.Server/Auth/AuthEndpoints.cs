/*
 * Exposes the AuthService operations as HTTP routes under /auth/v1. The JSON routes pass through
 * Run, which reads a capped body where one is needed, calls the service and turns an AuthException
 * into an error reply; Session shapes the reply of operations that open a session. Link, sign-out
 * and delete need an authenticated caller and take the uid from that identity, not from the body.
 * The class holds no state: each call works from the HttpContext and the injected services.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Quorbel.Server.Auth;

/// <summary>
/// /auth/v1: JSON in, JSON out; every refusal is 400 {"error": message}, a throttled one 429 with
/// Retry-After, a body over <see cref="MaxBodyBytes"/> 413.
/// </summary>
public static class AuthEndpoints
{
    /// <summary>
    /// 16384 bytes. A body of exactly this size is accepted; one byte more is answered 413.
    /// </summary>
    public const int MaxBodyBytes = 16 * 1024;

    public const string BodyTooLarge = "The request body is too large.";

    public static IEndpointRouteBuilder MapQuorbelAuth(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/auth/v1");

        // With readBody false the request body is ignored, so an empty or malformed one cannot
        // fail this call.
        group.MapPost("/signInAnonymously", (HttpContext http, AuthService auth) =>
            Run(http, async (_, ct) => Session(await auth.SignInAnonymouslyAsync(Address(http), ct)), readBody: false));

        group.MapPost("/signUp", (HttpContext http, AuthService auth) =>
            Run(http, async (body, ct) => Session(await auth.SignUpAsync(Text(body, "email"), Text(body, "password"), Address(http), ct))));

        group.MapPost("/signIn", (HttpContext http, AuthService auth) =>
            Run(http, async (body, ct) => Session(await auth.SignInAsync(Text(body, "email"), Text(body, "password"), Address(http), ct))));

        group.MapPost("/sendPasswordReset", (HttpContext http, AuthService auth, LinkBase linkBase) =>
            Run(http, async (body, ct) =>
            {
                await auth.SendPasswordResetAsync(Text(body, "email"), linkBase.For(http.Request), Address(http), ct, Text(body, "languageCode"));
                return Results.Json(new JsonObject());
            }));

        group.MapPost("/refresh", (HttpContext http, AuthService auth) =>
            Run(http, async (body, ct) => Session(await auth.RefreshAsync(Text(body, "refreshToken"), ct))));

        // Authorization runs before the handler, so GetUserId sees an authenticated user; the body
        // supplies only the credential to attach.
        group.MapPost("/link", (HttpContext http, AuthService auth) =>
            Run(http, async (body, ct) => Session(await auth.LinkAsync(http.User.GetUserId(), Text(body, "email"), Text(body, "password"), ct))))
            .RequireAuthorization();

        group.MapPost("/signOut", (HttpContext http, AuthService auth) =>
            Run(http, async (_, ct) =>
            {
                await auth.SignOutAsync(http.User.GetUserId(), ct);
                return Results.Json(new JsonObject());
            }, readBody: false))
            .RequireAuthorization();

        group.MapDelete("/user", (HttpContext http, AuthService auth) =>
            Run(http, async (_, ct) =>
            {
                await auth.DeleteUserAsync(http.User.GetUserId(), ct);
                return Results.Json(new JsonObject());
            }, readBody: false))
            .RequireAuthorization();

        // Mapped straight to PasswordResetPage, so neither the body limit of Run nor its
        // AuthException mapping applies to these two.
        group.MapGet("/reset", PasswordResetPage.Form);
        group.MapPost("/reset", PasswordResetPage.SubmitAsync);
        return app;
    }

    public static IResult Error(string message, int status = StatusCodes.Status400BadRequest) =>
        Results.Json(new JsonObject { ["error"] = message }, statusCode: status);

    /// <summary>
    /// Catches AuthException only; other exceptions, cancellation included, pass on to the host.
    /// </summary>
    private static async Task<IResult> Run(HttpContext http, Func<JsonObject, CancellationToken, Task<IResult>> action, bool readBody = true)
    {
        JsonObject body;
        if (readBody)
        {
            // The body is read, and cut at its limit, before anything else is done for the request.
            var (read, tooLarge) = await ReadBodyAsync(http.Request);
            // Tested before the null check because an oversized body also comes back as null and
            // would otherwise be answered 400.
            if (tooLarge)
            {
                return Error(BodyTooLarge, StatusCodes.Status413PayloadTooLarge);
            }
            if (read is null)
            {
                return Error(AuthMessages.MalformedRequest);
            }
            body = read;
        }
        else
        {
            body = new JsonObject();
        }
        try
        {
            // The await has to stay inside the try: returning the bare task would let a failure of
            // the action escape the catches below.
            return await action(body, http.RequestAborted);
        }
        catch (AuthException e) when (e.RetryAfter is { } wait)
        {
            // Retry-After takes whole seconds. Rounding up keeps a client from retrying too early,
            // and the floor of 1 avoids a zero: 2.1 s becomes 3, 0 s becomes 1.
            http.Response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            return Error(e.Message, StatusCodes.Status429TooManyRequests);
        }
        catch (AuthException e)
        {
            return Error(e.Message);
        }
    }

    /// <summary>Reads at most <see cref="MaxBodyBytes"/> (+1 to tell an overflow), chunked or not; never more is buffered.</summary>
    private static async Task<(JsonObject? Body, bool TooLarge)> ReadBodyAsync(HttpRequest request)
    {
        // A chunked request has no ContentLength; comparing null gives false, so its size is found
        // by the read loop instead.
        if (request.ContentLength > MaxBodyBytes)
        {
            return (null, true);
        }
        // The spare byte tells a body of exactly the limit from a longer one.
        var buffer = new byte[MaxBodyBytes + 1];
        var length = 0;
        try
        {
            // One read may return only part of the body, so this repeats until the stream ends or
            // the buffer is full.
            while (length < buffer.Length)
            {
                var n = await request.Body.ReadAsync(buffer.AsMemory(length), request.HttpContext.RequestAborted);
                if (n == 0)
                {
                    break;
                }
                length += n;
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The web server's own size limit can trip first; it gets the same answer as the limit
            // here.
            return (null, true);
        }
        if (length > MaxBodyBytes)
        {
            return (null, true);
        }
        try
        {
            // Only the filled part is parsed, as the unused zero bytes are not JSON. Valid JSON
            // that is not an object, such as [1], becomes null through the cast, and an empty body
            // throws JsonException; both end as a malformed request.
            return (JsonNode.Parse(buffer.AsSpan(0, length)) as JsonObject, false);
        }
        catch (JsonException)
        {
            return (null, false);
        }
    }

    /// <summary>A string member, or null when missing or not a string (treated by the service as empty).</summary>
    private static string? Text(JsonObject body, string key) =>
        body[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    /// <summary>
    /// Connections without a remote address all yield the same text, so the limiter cannot tell
    /// them apart.
    /// </summary>
    private static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    private static IResult Session(AuthSession s) => Results.Json(new JsonObject
    {
        ["uid"] = s.Uid,
        ["idToken"] = s.IdToken,
        ["refreshToken"] = s.RefreshToken,
        ["isAnonymous"] = s.IsAnonymous,
        ["providerId"] = s.ProviderId,
        ["email"] = s.Email,
        ["expiresIn"] = s.ExpiresIn,
    });
}
