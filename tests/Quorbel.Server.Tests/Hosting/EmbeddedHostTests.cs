/*
 * Starts the server in-process through QuorbelServer, without the test fixture, and checks its
 * whole life from start to stop, then its refusal of weak password hashing. Each test uses a data
 * folder with a random name, so runs do not share a signing key.
 */
using System.Net;
using System.Net.Sockets;
using Quorbel.Server.Hosting;

namespace Quorbel.Server.Tests.Hosting;

public sealed class EmbeddedHostTests
{
    [Fact]
    public async Task Starts_on_a_free_loopback_port_keeps_its_key_private_and_stops_cleanly()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quorbel-host-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new ServerOptions { DataFolder = folder };
            options.Auth.PasswordIterations = 1_000;
            // Without this flag the low iteration count above makes StartAsync throw, as the other
            // test shows.
            options.Auth.AllowWeakPasswordHashForTests = true;
            var server = new QuorbelServer();

            var address = await server.StartAsync(options);

            Assert.Equal("127.0.0.1", address.Host);
            Assert.NotEqual(0, address.Port);
            using (var http = new HttpClient { BaseAddress = address })
            {
                Assert.Equal("pong", await http.GetStringAsync("ping"));
            }
            var key = Path.Combine(folder, "signing.key");
            Assert.True(new FileInfo(key).Length >= 32);
            // GetUnixFileMode is not supported on Windows. Elsewhere the mode must be exactly read
            // and write for the owner.
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
            }

            await server.StopAsync();

            // A refused connection proves that the port was really released.
            using var probe = new TcpClient();
            await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync(IPAddress.Loopback, address.Port));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Production_strength_cannot_be_lowered_by_accident()
    {
        var options = new ServerOptions { DataFolder = Path.Combine(Path.GetTempPath(), "quorbel-weak-" + Guid.NewGuid().ToString("N")) };
        options.Auth.PasswordIterations = 1_000;

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => new QuorbelServer().StartAsync(options));

        Assert.Contains("210000", error.Message);
        // Delete throws when the folder is missing, so this line relies on StartAsync creating it
        // before it refuses.
        Directory.Delete(options.DataFolder, recursive: true);
    }
}
