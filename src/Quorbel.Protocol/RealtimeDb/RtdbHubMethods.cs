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

    /// <summary>Server method: <see cref="RtdbSubscribeRequest"/> → <see cref="RtdbResult"/>. Initial events may arrive before the result.</summary>
    public const string Subscribe = "Subscribe";

    /// <summary>Server method: <see cref="RtdbUnsubscribeRequest"/> → <see cref="RtdbResult"/>.</summary>
    public const string Unsubscribe = "Unsubscribe";

    /// <summary>Client method the server calls with one <see cref="RtdbEvent"/>.</summary>
    public const string OnEvent = "OnEvent";
}
