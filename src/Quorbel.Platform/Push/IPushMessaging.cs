namespace Quorbel.Platform.Push;

/// <summary>
/// Push messaging: the device's token and the messages that arrive for it.
/// Threading contract: events are raised on the main thread (an implementation posts them through the
/// engine's main-thread inbox); members are called on the main thread.
/// </summary>
public interface IPushMessaging
{
    /// <summary>Automatic registration of the device token with the push service (switched by the push setting).</summary>
    bool TokenRegistrationOnInitEnabled { get; set; }

    /// <summary>The latest token, or null before one arrived.</summary>
    string? Token { get; }

    event Action<string>? TokenReceived;

    event Action<PushMessage>? MessageReceived;
}
