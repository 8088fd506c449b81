using Microsoft.AspNetCore.SignalR.Client;
using Quorbel.Platform.Push;
using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Platform.RealtimeDb;

/// <summary>
/// Push messaging over the realtime database's connection. With automatic registration on, every
/// (re)connection registers this installation with the server, which answers the token and sends the
/// messages that waited for the user, then the new ones as they come. Switched off, the connection
/// stops taking messages and they wait on the server.
/// </summary>
public sealed class RtdbPushMessaging : IPushMessaging
{
    private readonly RealtimeDbClient client;
    private readonly string installationId;
    private readonly HashSet<long> seen = [];
    private bool enabled;
    private volatile bool receiving;
    private int registeredOn;

    /// <param name="installationId">This installation's id (letters, digits, '-', '_'; at most 64), kept by the caller across launches.</param>
    public RtdbPushMessaging(RealtimeDbClient client, string installationId, bool registerOnInit = true)
    {
        this.client = client;
        this.installationId = installationId;
        client.ConnectedOnGeneration += _ =>
        {
            if (enabled)
                client.Enqueue(RegisterAsync);
        };
        client.PushMessageArrived += OnMessage;
        TokenRegistrationOnInitEnabled = registerOnInit;
    }

    public bool TokenRegistrationOnInitEnabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            receiving = value;
            client.Enqueue(value ? RegisterAsync : UnregisterAsync);
        }
    }

    public string? Token { get; private set; }

    public event Action<string>? TokenReceived;

    public event Action<PushMessage>? MessageReceived;

    private async Task RegisterAsync(HubConnection hub, int generation)
    {
        if (!enabled || registeredOn == generation)
            return;
        RtdbResult result;
        try
        {
            result = await hub.InvokeAsync<RtdbResult>(RtdbHubMethods.RegisterPush, new RtdbPushRegistration(installationId));
        }
        catch (Exception)
        {
            return; // the next connection registers again
        }
        if (!result.Ok || result.Key is not { } token)
            return;
        registeredOn = generation;
        client.Post(() =>
        {
            if (Token == token)
                return;
            Token = token;
            TokenReceived?.Invoke(token);
        });
    }

    private async Task UnregisterAsync(HubConnection hub, int generation)
    {
        registeredOn = 0;
        try
        {
            await hub.InvokeAsync<RtdbResult>(RtdbHubMethods.UnregisterPush);
        }
        catch (Exception)
        {
            // A new connection does not take messages until registered.
        }
    }

    private void OnMessage(RtdbPushMessage message)
    {
        if (!receiving)
            return;
        // Acknowledged at once; a message sent again (its acknowledgement lost with a connection) is shown once.
        client.Enqueue(async (hub, _) =>
        {
            try
            {
                await hub.InvokeAsync<RtdbResult>(RtdbHubMethods.AckPush, new[] { message.Id });
            }
            catch (Exception)
            {
                // Unacknowledged, it comes again with the next registration.
            }
        });
        lock (seen)
        {
            if (!seen.Add(message.Id))
                return;
        }
        var received = new PushMessage(message.SenderId, message.Title, message.Body, new Dictionary<string, string>());
        client.Post(() => MessageReceived?.Invoke(received));
    }
}
