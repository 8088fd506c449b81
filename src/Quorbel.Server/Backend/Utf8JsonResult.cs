using Microsoft.AspNetCore.Http;

namespace Quorbel.Server.Backend;

/// <summary>
/// A JSON answer already encoded as UTF-8, written in one piece with its length: the same status, type and
/// length headers as a text answer, without decoding the bytes to a string and encoding them again.
/// </summary>
public sealed class Utf8JsonResult(ReadOnlyMemory<byte> utf8) : IResult
{
    public const string ContentType = "application/json; charset=utf-8";

    public ReadOnlyMemory<byte> Utf8 { get; } = utf8;

    public Task ExecuteAsync(HttpContext httpContext)
    {
        var response = httpContext.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = ContentType;
        response.ContentLength = Utf8.Length;
        return response.Body.WriteAsync(Utf8, httpContext.RequestAborted).AsTask();
    }
}
