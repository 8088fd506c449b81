/*
 * Runs a request through the content type check and the body read, hands the handler a
 * FormRequest, and turns the two exceptions its field reads can throw into answers. A handler, or
 * a helper it calls, can therefore throw at the first bad field and needs no error result of its
 * own.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Quorbel.Server.Backend;

public static class FormEndpointExtensions
{
    /// <summary>
    /// Maps a form post of the game backend: bearer token required (401 without), body must be a form
    /// (else 400 "error"), field errors 400 "error", a foreign "id" 403.
    /// </summary>
    public static RouteHandlerBuilder MapFormPost(this IEndpointRouteBuilder group, string pattern,
        Func<FormRequest, Task<IResult>> handler, string? policy = null) =>
        group.MapPost(pattern, async (HttpContext http) =>
        {
            if (!http.Request.HasFormContentType)
            {
                return BackendResults.BadRequest();
            }
            IFormCollection form;
            try
            {
                // The read has its own try so that only a malformed or broken-off body becomes a
                // 400 through these exception types; an IOException thrown later inside the
                // handler is not caught here.
                form = await http.Request.ReadFormAsync(http.RequestAborted);
            }
            catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
            {
                return BackendResults.BadRequest();
            }
            try
            {
                return await handler(new FormRequest(http, form));
            }
            catch (BadFormException)
            {
                return BackendResults.BadRequest();
            }
            catch (ForeignIdException)
            {
                return BackendResults.Forbidden();
            }
        }).RequireAuthorization(policy is null ? Array.Empty<string>() : new[] { policy });
}
