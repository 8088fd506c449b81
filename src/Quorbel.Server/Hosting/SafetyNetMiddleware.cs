using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;
using Quorbel.Server.Auth;

namespace Quorbel.Server.Hosting;

/// <summary>
/// First and last line of defence. Every request body is capped before anything reads it (chunked ones
/// too: the transport stops at the cap), so no endpoint buffers more than it allows. An unexpected
/// exception is logged and answered 500 "error" (JSON on /auth), while a malformed request the
/// transport rejects keeps its own 4xx status; nothing half-written is acknowledged.
/// </summary>
public sealed class SafetyNetMiddleware
{
    /// <summary>Largest body of any request outside /auth (form posts carry whole saved records).</summary>
    public const long MaxRequestBodyBytes = 4 * 1024 * 1024;

    private readonly RequestDelegate next;
    private readonly ILogger<SafetyNetMiddleware> logger;

    public SafetyNetMiddleware(RequestDelegate next, ILogger<SafetyNetMiddleware> logger)
    {
        this.next = next;
        this.logger = logger;
    }

    public async Task InvokeAsync(HttpContext context)
    {
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            // +1 lets the auth endpoints see an overflow themselves and answer it in their own format.
            limit.MaxRequestBodySize = context.Request.Path.StartsWithSegments("/auth")
                ? AuthEndpoints.MaxBodyBytes + 1
                : MaxRequestBodyBytes;
        }
        try
        {
            await next(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The caller went away; there is nobody to answer.
        }
        catch (BadHttpRequestException e)
        {
            logger.LogInformation("Request {Method} {Path} rejected: {Reason}", context.Request.Method, context.Request.Path.Value, e.Message);
            await AnswerAsync(context, e.StatusCode, "The request could not be read.");
        }
        catch (Exception e)
        {
            logger.LogError(e, "Request {Method} {Path} failed", context.Request.Method, context.Request.Path.Value);
            await AnswerAsync(context, StatusCodes.Status500InternalServerError, "The request could not be processed.");
        }
    }

    private static async Task AnswerAsync(HttpContext context, int status, string authMessage)
    {
        if (context.Response.HasStarted)
        {
            context.Abort();
            return;
        }
        context.Response.Clear();
        context.Response.StatusCode = status;
        if (context.Request.Path.StartsWithSegments("/auth"))
        {
            await context.Response.WriteAsJsonAsync(new { error = authMessage });
        }
        else
        {
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync("error");
        }
    }
}
