using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;

namespace Quorbel.Server.Hosting;

/// <summary>
/// The server run on its own (`dotnet run --project src/Quorbel.Server`): configured the way ASP.NET Core
/// hosts are, from appsettings.json next to the program, environment variables (Quorbel__DataFolder,
/// ASPNETCORE_URLS …) and the command line (--urls, --Quorbel:DataFolder, or --data FOLDER for short).
/// </summary>
public static class StandaloneHost
{
    /// <summary>The builder, reading appsettings.json from the program's folder whatever folder it is started from.</summary>
    public static WebApplicationBuilder CreateBuilder(string[] args) =>
        WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = ExpandShortOptions(args),
            ContentRootPath = AppContext.BaseDirectory,
        });

    /// <summary>
    /// The server's options from the configuration. The host's own address settings (--urls, ASPNETCORE_URLS,
    /// "urls", HTTP_PORTS / HTTPS_PORTS) win over Quorbel:Urls, which is only the default address.
    /// </summary>
    public static ServerOptions Options(IConfiguration configuration)
    {
        var options = ServerOptions.FromConfiguration(configuration);
        if (HasHostAddresses(configuration)) options.Urls.Clear();
        return options;
    }

    private static bool HasHostAddresses(IConfiguration c) =>
        !string.IsNullOrWhiteSpace(c["urls"]) || !string.IsNullOrWhiteSpace(c["http_ports"]) || !string.IsNullOrWhiteSpace(c["https_ports"]);

    /// <summary>"--data FOLDER" (or "--data=FOLDER") is "--Quorbel:DataFolder FOLDER", as the desktop client spells it.</summary>
    private static string[] ExpandShortOptions(string[] args) =>
        args.Select(a => a == "--data" ? "--Quorbel:DataFolder"
            : a.StartsWith("--data=", StringComparison.Ordinal) ? "--Quorbel:DataFolder=" + a["--data=".Length..]
            : a).ToArray();
}
