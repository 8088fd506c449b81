using Quorbel.Desktop.Hosting;

namespace Quorbel.Desktop.Tests.Hosting;

public sealed class EmbeddedServerTests
{
    [Fact]
    public async Task Its_address_is_known_before_it_starts_and_an_early_call_waits_for_the_answer()
    {
        if (OperatingSystem.IsWindows()) return; // the port is bound early on Unix only
        var folder = Path.Combine(Path.GetTempPath(), "quorbel-embedded-" + Guid.NewGuid().ToString("N"));
        var server = new EmbeddedServer(folder);
        try
        {
            var address = server.Address!;
            Assert.Equal("127.0.0.1", address.Host);
            using var http = new HttpClient { BaseAddress = address };
            // Sent before the server starts: it waits in the socket's queue instead of being refused.
            var early = http.GetStringAsync("ping");
            Assert.Equal(address, await server.StartInBackground());
            Assert.Equal("pong", await early);
            Assert.Equal(address, server.BaseAddress);
        }
        finally
        {
            await server.StopAsync();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        // Stopped: the port no longer answers.
        using var after = new HttpClient();
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => after.GetStringAsync(new Uri(server.Address!, "ping")));
    }
}
