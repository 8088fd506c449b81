/*
 * Builds a ClientApp without a realtime database, on a manual clock with recording or silent
 * platform services, so tests can drive it frame by frame and inspect sounds, taps and opened
 * links. The constructor loads the scene, Run advances it, and Dispose ends the app.
 */
using Quorbel.Client.Shell;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Logging;
using Quorbel.Engine.Time;
using Quorbel.Platform;
using Quorbel.Platform.Audio;
using Quorbel.Platform.Haptics;

namespace Quorbel.Client.Tests;

/// <summary>One client on a manual clock with recorded taps, silent audio and a recording opener, with "inGame" loaded.</summary>
internal sealed class ClientFixture : IDisposable
{
    public readonly MemoryLog Log = new();
    public readonly RecordingHaptics Haptics = new();
    public readonly SilentAudioOutput Audio = new();
    public readonly RecordingUrlOpener Opener = new();
    public readonly ClientApp App;

    public ClientFixture(int seed = 7, string backend = "http://127.0.0.1:9", string contact = "support@quorbel.local")
    {
        App = new ClientApp(
            new ClientOptions
            {
                Engine = new EngineHostOptions { Clock = new ManualClock(), Seed = seed, LoggerFactory = Log },
                BackendAddress = backend,
                ContactAddress = contact,
            },
            new PlatformServices { Haptics = Haptics, Audio = Audio, UrlOpener = Opener });
        App.LoadInGame();
        // Looked up once, after LoadInGame, and kept for the fixture's life.
        Ui = App.Get<UIManager>()!;
    }

    public UIManager Ui { get; }

    public SoundManager Sound => App.Sound;

    /// <summary>
    /// Throws unless exactly one audio player has this name, so a misspelt name fails at once
    /// instead of looking like silence.
    /// </summary>
    public RecordingAudioPlayer Player(string name) => Audio.Players.Single(p => p.Name == name);

    public IEnumerable<string> ClipsOn(string player) => Player(player).Plays.Select(p => p.Clip);

    /// <summary>Runs frames of 1/60 s for the given seconds.</summary>
    public void Run(double seconds) => App.RunManual(seconds);

    public void Dispose() => App.Dispose();
}
