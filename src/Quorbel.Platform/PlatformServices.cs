using Quorbel.Platform.Ads;
using Quorbel.Platform.Audio;
using Quorbel.Platform.Auth;
using Quorbel.Platform.Database;
using Quorbel.Platform.Device;
using Quorbel.Platform.Haptics;
using Quorbel.Platform.Opening;
using Quorbel.Platform.Push;
using Quorbel.Platform.Relay;
using Quorbel.Platform.Sharing;

namespace Quorbel.Platform;

/// <summary>
/// The outside parties of one client. The local ones have working defaults (taps recorded, silent audio,
/// desktop device facts); the network clients stay null until the client is given them.
/// </summary>
public sealed class PlatformServices
{
    public IRelayClient? Relay { get; init; }

    public IAuthClient? Auth { get; init; }

    public IRealtimeDatabase? Database { get; init; }

    public IPushMessaging? Push { get; init; }

    public IAdsClient? Ads { get; init; }

    public IShareService? Share { get; init; }

    /// <summary>Screen capture for sharing; null where the window cannot be captured.</summary>
    public IScreenCapture? ScreenCapture { get; init; }

    /// <summary>The browser and mail opener; when null the client uses the system opener.</summary>
    public IUrlOpener? UrlOpener { get; init; }

    public IHaptics Haptics { get; init; } = new RecordingHaptics();

    public IAudioOutput Audio { get; init; } = new SilentAudioOutput();

    public IDeviceInfo Device { get; init; } = new DesktopDeviceInfo();
}
