using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Connections.Features;
using Microsoft.Extensions.Logging;

namespace Quorbel.Server.Relay.Hosting;

/// <summary>
/// What a direct relay socket offers the hub besides its pipes: the heartbeat that drives keep-alive and client
/// timeout, text transfer (the JSON protocol), and the upgrade request it came in on.
/// </summary>
internal sealed class RelaySocketFeatures : IConnectionHeartbeatFeature, ITransferFormatFeature, IHttpContextFeature
{
    private readonly object gate = new();
    private readonly ILogger log;
    private List<(Action<object> Action, object State)> callbacks = new(); // replaced, never changed, under gate

    public RelaySocketFeatures(HttpContext http, Action close, ILogger log)
    {
        HttpContext = http;
        Close = close;
        this.log = log;
    }

    /// <summary>Ends the hub's side of the connection: it says goodbye and the socket closes after it.</summary>
    public Action Close { get; }

    public HttpContext? HttpContext { get; set; }

    public TransferFormat SupportedFormats => TransferFormat.Text;

    public TransferFormat ActiveFormat { get; set; } = TransferFormat.Text;

    public void OnHeartbeat(Action<object> action, object state)
    {
        lock (gate) callbacks = [.. callbacks, (action, state)];
    }

    /// <summary>Runs the registered heartbeat callbacks (from the shared heartbeat timer).</summary>
    public void Beat()
    {
        foreach (var (action, state) in Volatile.Read(ref callbacks))
        {
            try
            {
                action(state);
            }
            catch (Exception e)
            {
                log.LogWarning(e, "Relay socket heartbeat failed");
            }
        }
    }
}
