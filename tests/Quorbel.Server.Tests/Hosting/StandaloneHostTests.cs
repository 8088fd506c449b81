/*
 * Checks the standalone host's choice of data folder and its command line options. The first test
 * passes made-up environments to the default folder rule, then applies it to the real environment
 * of the run. The second starts a whole server on a temporary folder, asks it for a ping and looks
 * at what it left on disk.
 */
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Server.Hosting;

namespace Quorbel.Server.Tests.Hosting;

public sealed class StandaloneHostTests
{
    [Fact]
    public void With_no_folder_configured_the_data_goes_to_the_users_data_folder_outside_the_working_tree()
    {
        var repo = RepoRoot();
        var shipped = new ConfigurationBuilder().AddJsonFile(Path.Combine(repo, "src", "Quorbel.Server", "appsettings.json")).Build();
        Assert.Equal("", StandaloneHost.Options(shipped).DataFolder);

        Assert.Equal("/srv/xdg/Quorbel/standalone-server", ServerPaths.DefaultDataFolder(Env(("XDG_DATA_HOME", "/srv/xdg"), ("HOME", "/home/op"))));
        // A relative XDG_DATA_HOME does not count.
        Assert.Equal("/home/op/.local/share/Quorbel/standalone-server", ServerPaths.DefaultDataFolder(Env(("XDG_DATA_HOME", "data"), ("HOME", "/home/op"))));

        // The separator added to each prefix matters: with a tree at /w/repo, a folder
        // /w/repo-data does not count as inside it.
        var actual = Path.GetFullPath(ServerPaths.DefaultDataFolder(Environment.GetEnvironmentVariable));
        Assert.False(actual.StartsWith(repo + Path.DirectorySeparatorChar, StringComparison.Ordinal), $"{actual} is inside the working tree {repo}");
        Assert.False(actual.StartsWith(Path.GetFullPath(Environment.CurrentDirectory) + Path.DirectorySeparatorChar, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_usual_urls_option_and_the_data_option_are_obeyed()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quorbel-standalone-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Quorbel:Urls in appsettings.json names port 5080; --urls must win over it.
            var builder = StandaloneHost.CreateBuilder(["--urls", "http://127.0.0.1:0", "--data", folder]);
            var options = StandaloneHost.Options(builder.Configuration);
            await using var app = await ServerComposition.BuildAsync(builder, options);
            await app.StartAsync();

            // Port 0 lets the system pick a free port, so the address can be read only after the
            // start. Single also fails if a second address was bound.
            var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single());
            Assert.Equal("127.0.0.1", address.Host);
            Assert.NotEqual(5080, address.Port);
            using (var http = new HttpClient { BaseAddress = address })
                Assert.Equal("pong", await http.GetStringAsync("ping"));
            Assert.Equal(Path.GetFullPath(folder), app.Services.GetRequiredService<ServerPaths>().DataFolder);
            Assert.True(File.Exists(Path.Combine(folder, "quorbel.db")));
            // The modes must match exactly, so a single group or other bit on the keys folder
            // fails. Windows has no such modes.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.Combine(folder, "keys")));
            await app.StopAsync();
        }
        finally
        {
            // The app is disposed when the try block is left, before this delete. A failed start
            // may have created no folder.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// An unknown name falls to the default tuple, whose Value is null, just as
    /// GetEnvironmentVariable answers for an unset variable.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    private static string RepoRoot()
    {
        // Climbs from the test binaries to the folder with the solution file. Past the root,
        // Parent is null and the assertion below fails.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quorbel.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return dir!.FullName;
    }
}
