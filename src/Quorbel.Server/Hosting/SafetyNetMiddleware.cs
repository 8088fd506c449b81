using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Quorbel.Server.Hosting;

/// <summary>
/// Last line of defence: an unexpected exception is logged and answered 400 "error" (JSON on /auth),
/// never 500, and nothing half-written is acknowledged.
/// </summary>
public sealed class SafetyNetMiddleware
{
    private readonly RequestDelegate next;
    private readonly ILogger<SafetyNetMiddleware> logger;

    public SafetyNetMiddleware(RequestDelegate next, ILogger<SafetyNetMiddleware> logger)
    {
        this.next = next;
        this.logger = logger;
    }

    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The caller went away; there is nobody to answer.
        }
        catch (Exception e)
        {
            logger.LogError(e, "Request {Method} {Path} failed", context.Request.Method, context.Request.Path.Value);
            if (context.Response.HasStarted)
            {
                context.Abort();
                return;
            }
            context.Response.Clear();
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            if (context.Request.Path.StartsWithSegments("/auth"))
            {
                await context.Response.WriteAsJsonAsync(new { error = "The request could not be processed." });
            }
            else
            {
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.WriteAsync("error");
            }
        }
    }
}
