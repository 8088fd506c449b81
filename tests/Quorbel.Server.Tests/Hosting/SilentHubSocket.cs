using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Hosting;

/// <summary>
/// A hub client that speaks only when told to, never pings and reads everything the server sends: the shape of a
/// player whose link went dark after the handshake.
/// </summary>
internal sealed class SilentHubSocket : IDisposable
{
    private const char Separator = '\u001e';

    private readonly ClientWebSocket socket = new();
    private readonly StringBuilder received = new();
    private readonly CancellationTokenSource timeout;
    private Task<bool>? reading;

    private SilentHubSocket(TimeSpan bound) => timeout = new CancellationTokenSource(bound);

    /// <summary>Everything the server sent so far, as records.</summary>
    public string[] Records
    {
        get
        {
            lock (received) return received.ToString().Split(Separator, StringSplitOptions.RemoveEmptyEntries);
        }
    }

    /// <param name="negotiate">Negotiate a connection id first (the framework's transport) instead of opening the socket straight away.</param>
    public static async Task<SilentHubSocket> OpenAsync(ServerFixture server, string path, string token, bool negotiate, TimeSpan bound)
    {
        var hub = new SilentHubSocket(bound);
        var query = "access_token=" + Uri.EscapeDataString(token);
        if (negotiate)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path.TrimStart('/') + "/negotiate?negotiateVersion=1");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await server.Http.SendAsync(request, hub.timeout.Token);
            response.EnsureSuccessStatusCode();
            var body = JsonNode.Parse(await response.Content.ReadAsStringAsync(hub.timeout.Token))!;
            query += "&id=" + Uri.EscapeDataString(body["connectionToken"]!.GetValue<string>());
        }
        var address = new UriBuilder(server.Http.BaseAddress!) { Scheme = "ws", Path = path, Query = query };
        await hub.socket.ConnectAsync(address.Uri, hub.timeout.Token);
        await hub.SendAsync("{\"protocol\":\"json\",\"version\":1}");
        hub.reading = hub.ReadAsync();
        return hub;
    }

    /// <summary>One record, e.g. a hub invocation.</summary>
    public Task SendAsync(string record) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(record + Separator), WebSocketMessageType.Text, true, timeout.Token);

    /// <summary>Sends the record again and again until told to stop; the silence starts then.</summary>
    public async Task RepeatUntilAsync(string record, TimeSpan interval, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            await SendAsync(record);
            try
            {
                await Task.Delay(interval, stop);
            }
            catch (OperationCanceledException)
            {
            }
        }
    }

    /// <summary>Waits until the server sent a record that contains the text.</summary>
    public async Task WaitForAsync(string text)
    {
        while (!Records.Any(r => r.Contains(text, StringComparison.Ordinal)))
        {
            if (reading is { IsCompleted: true }) throw new InvalidOperationException($"closed before \"{text}\" came");
            await Task.Delay(10, timeout.Token);
        }
    }

    /// <summary>Waits for the server to end the connection; true when it closed it, false when it cut the socket.</summary>
    public Task<bool> ClosedByServer => reading ?? throw new InvalidOperationException("not open");

    private async Task<bool> ReadAsync()
    {
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                var read = await socket.ReceiveAsync(buffer, timeout.Token);
                if (read.MessageType == WebSocketMessageType.Close) return true;
                lock (received) received.Append(Encoding.UTF8.GetString(buffer, 0, read.Count));
            }
        }
        catch (WebSocketException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        socket.Abort();
        socket.Dispose();
        timeout.Dispose();
    }
}
