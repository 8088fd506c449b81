namespace Quorbel.Protocol.RealtimeDb;

/// <summary>Route and method names of the realtime database hub, shared by the hub and its client.</summary>
public static class RtdbHubMethods
{
    /// <summary>Hub route on the server.</summary>
    public const string Route = "/hubs/rtdb";

    /// <summary>Server method: <see cref="RtdbSetRequest"/> → <see cref="RtdbResult"/>.</summary>
    public const string Set = "Set";

    /// <summary>Server method: <see cref="RtdbUpdateRequest"/> → <see cref="RtdbResult"/>.</summary>
    public const string Update = "Update";

    /// <summary>Server method: <see cref="RtdbRemoveRequest"/> → <see cref="RtdbResult"/>.</summary>
    public const string Remove = "Remove";

    /// <summary>Server method: <see cref="RtdbPushRequest"/> → <see cref="RtdbResult"/> carrying the generated key.</summary>
    public const string Push = "Push";

    /// <summary>Server method: <see cref="RtdbGetRequest"/> → <see cref="RtdbResult"/> carrying the JSON value.</summary>
    public const string Get = "Get";

    /// <summary>Server method: <see cref="RtdbSubscribeRequest"/> → <see cref="RtdbResult"/>. The listener's initial events, then a <see cref="RtdbEventKind.Synced"/> event, come through <see cref="OnEventBatches"/>, in order with its later events; the result may overtake them.</summary>
    public const string Subscribe = "Subscribe";

    /// <summary>Server method: <see cref="RtdbUnsubscribeRequest"/> → <see cref="RtdbResult"/>.</summary>
    public const string Unsubscribe = "Unsubscribe";

    /// <summary>
    /// Server method: <see cref="RtdbPushRegistration"/> → <see cref="RtdbResult"/> whose <see cref="RtdbResult.Key"/>
    /// is the push token. From then on this connection receives the user's push messages, first those
    /// stored while no connection of the user listened.
    /// </summary>
    public const string RegisterPush = "RegisterPush";

    /// <summary>
    /// Server method: the ids of received <see cref="RtdbPushMessage"/>s → <see cref="RtdbResult"/>. Only an
    /// acknowledged message counts as delivered; others are sent again at the user's next registration.
    /// </summary>
    public const string AckPush = "AckPush";

    /// <summary>Server method: no argument → <see cref="RtdbResult"/>. This connection stops receiving push messages.</summary>
    public const string UnregisterPush = "UnregisterPush";

    /// <summary>Client method the server calls with one <see cref="RtdbEvent"/>.</summary>
    public const string OnEvent = "OnEvent";

    /// <summary>Client method the server calls with the <see cref="RtdbEventBatch"/>es that waited together, in order.</summary>
    public const string OnEventBatches = "OnEventBatches";

    /// <summary>Client method the server calls with one <see cref="RtdbPushMessage"/>.</summary>
    public const string OnPushMessage = "OnPushMessage";
}
