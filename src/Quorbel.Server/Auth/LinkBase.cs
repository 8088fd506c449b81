using Microsoft.AspNetCore.Http;
using Quorbel.Server.Hosting;

namespace Quorbel.Server.Auth;

/// <summary>The address mailed links start with: the configured public address, else the address of the request.</summary>
public sealed class LinkBase
{
    private readonly string? configured;

    public LinkBase(ServerOptions options) =>
        configured = string.IsNullOrWhiteSpace(options.PublicBaseAddress) ? null : options.PublicBaseAddress.TrimEnd('/');

    public string For(HttpRequest request) => configured ?? $"{request.Scheme}://{request.Host}{request.PathBase}";
}
