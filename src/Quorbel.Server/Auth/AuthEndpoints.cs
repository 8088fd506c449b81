using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Quorbel.Server.Auth;

/// <summary>/auth/v1: JSON in, JSON out; every refusal is 400 {"error": message}.</summary>
public static class AuthEndpoints
{
    private const int MaxBodyBytes = 16 * 1024;

    public static IEndpointRouteBuilder MapQuorbelAuth(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/auth/v1");

        group.MapPost("/signInAnonymously", (HttpContext http, AuthService auth) =>
            Run(http, async (_, ct) => Session(await auth.SignInAnonymouslyAsync(Address(http), ct)), readBody: false));

        group.MapPost("/signUp", (HttpContext http, AuthService auth) =>
            Run(http, async (body, ct) => Session(await auth.SignUpAsync(Text(body, "email"), Text(body, "password"), Address(http), ct))));

        group.MapPost("/signIn", (HttpContext http, AuthService auth) =>
            Run(http, async (body, ct) => Session(await auth.SignInAsync(Text(body, "email"), Text(body, "password"), Address(http), ct))));

        group.MapPost("/sendPasswordReset", (HttpContext http, AuthService auth, LinkBase linkBase) =>
            Run(http, async (body, ct) =>
            {
                await auth.SendPasswordResetAsync(Text(body, "email"), linkBase.For(http.Request), Address(http), ct);
                return Results.Json(new JsonObject());
            }));

        group.MapPost("/refresh", (HttpContext http, AuthService auth) =>
            Run(http, async (body, ct) => Session(await auth.RefreshAsync(Text(body, "refreshToken"), ct))));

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

        group.MapGet("/reset", () => Results.Content(PasswordResetPage.Form(), "text/html; charset=utf-8"));
        group.MapPost("/reset", PasswordResetPage.SubmitAsync);
        return app;
    }

    public static IResult Error(string message) =>
        Results.Json(new JsonObject { ["error"] = message }, statusCode: StatusCodes.Status400BadRequest);

    private static async Task<IResult> Run(HttpContext http, Func<JsonObject, CancellationToken, Task<IResult>> action, bool readBody = true)
    {
        JsonObject body;
        if (readBody)
        {
            var read = await ReadBodyAsync(http.Request);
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
            return await action(body, http.RequestAborted);
        }
        catch (AuthException e)
        {
            return Error(e.Message);
        }
    }

    private static async Task<JsonObject?> ReadBodyAsync(HttpRequest request)
    {
        if (request.ContentLength > MaxBodyBytes)
        {
            return null;
        }
        try
        {
            using var buffer = new MemoryStream();
            await request.Body.CopyToAsync(buffer, request.HttpContext.RequestAborted);
            if (buffer.Length > MaxBodyBytes)
            {
                return null;
            }
            return JsonNode.Parse(buffer.ToArray()) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A string member, or null when missing or not a string (treated by the service as empty).</summary>
    private static string? Text(JsonObject body, string key) =>
        body[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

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
