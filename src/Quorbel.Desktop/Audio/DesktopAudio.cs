using System.Collections.Concurrent;
using Microsoft.Xna.Framework.Audio;
using Quorbel.Art.Sound;
using SoundBank = Quorbel.Art.Sound.SoundBank;
using Quorbel.Engine.Logging;
using Quorbel.Platform.Audio;

namespace Quorbel.Desktop.Audio;

/// <summary>
/// The window's sound output: clips synthesised by the sound bank, turned into sound effects on
/// first use and kept; the long music loops are rendered on a worker thread and start when ready.
/// Three players: effects, voice and music. A machine without an audio device (a CI display, a
/// server) stays silent instead of failing.
/// </summary>
public sealed class DesktopAudio : IAudioOutput, IDisposable
{
    private readonly SoundBank bank;
    private readonly ConcurrentQueue<Action> rendered = new();
    private readonly List<DesktopAudioPlayer> players = new();
    private readonly GameLog log;
    private readonly Dictionary<string, SoundEffect> effects = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Task<PcmClip>> rendering = new(StringComparer.Ordinal);
    private readonly HashSet<DesktopAudioPlayer> waiting = new();
    private bool disabled;

    /// <param name="devices">Checked before the audio system is touched; none found leaves the sound off without probing.</param>
    public DesktopAudio(SoundBank bank, GameLog log, bool enabled = true, SoundDevices? devices = null)
    {
        this.bank = bank;
        this.log = log;
        if (!enabled) Disable("muted with --mute");
        else if (devices?.Missing() is { } none) Disable(none);
        else Probe();
    }

    /// <summary>Why the sound is off, when it is.</summary>
    public string? OffReason { get; private set; }

    /// <summary>The players made so far (the sound board makes "as", "as_voice" and "bgm").</summary>
    public IReadOnlyList<DesktopAudioPlayer> Players => players;

    public IAudioPlayer CreatePlayer(string name)
    {
        var player = new DesktopAudioPlayer(this, name);
        players.Add(player);
        return player;
    }

    /// <summary>Starts what finished rendering on worker threads; called once per frame on the main thread.</summary>
    public void Pump()
    {
        while (rendered.TryDequeue(out var action)) action();
    }

    /// <summary>False when there is no audio device; every player is then silent.</summary>
    public bool IsAvailable => !disabled;

    public SoundBank Bank => bank;

    /// <summary>Renders every effect clip on a worker thread so the first plays do not stall a frame.</summary>
    public void WarmUp()
    {
        if (disabled) return;
        foreach (var name in bank.ClipNames)
            if (!SoundBank.IsMusic(name)) Render(name);
    }

    internal bool IsPending(DesktopAudioPlayer player) => waiting.Contains(player);

    /// <summary>Runs the action with the clip's sound effect, now if it is ready, else on the main thread once rendered.</summary>
    internal void WithClip(string clip, Action<SoundEffect> action, DesktopAudioPlayer? owner = null)
    {
        if (disabled) return;
        if (ClipNames.ToBank(clip, bank) is not { } name)
        {
            log.LogError($"no sound clip named \"{clip}\"");
            return;
        }
        if (effects.TryGetValue(name, out var ready)) { Guard(() => action(ready)); return; }
        var task = Render(name);
        // Short effects are worth the wait now; music arrives a little later.
        if (!SoundBank.IsMusic(name) && task.Wait(TimeSpan.FromMilliseconds(250)))
        {
            if (Create(name, task.Result) is { } now) Guard(() => action(now));
            return;
        }
        if (owner is not null) waiting.Add(owner);
        task.ContinueWith(t => rendered.Enqueue(() =>
        {
            if (owner is not null) waiting.Remove(owner);
            if (t.IsCompletedSuccessfully && Create(name, t.Result) is { } sound) Guard(() => action(sound));
            else if (t.Exception is { } e) log.LogError($"sound \"{name}\" could not be rendered: {e.InnerException?.Message}");
        }), TaskScheduler.Default);
    }

    private Task<PcmClip> Render(string name) => rendering.GetOrAdd(name, n => Task.Run(() => bank.Render(n)));

    private SoundEffect? Create(string name, PcmClip clip)
    {
        if (disabled) return null;
        if (effects.TryGetValue(name, out var existing)) return existing;
        try
        {
            var sound = new SoundEffect(clip.ToLittleEndianBytes(), clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
            effects[name] = sound;
            return sound;
        }
        catch (Exception e) when (IsNoDevice(e))
        {
            Disable(e.Message);
            return null;
        }
    }

    private void Probe()
    {
        try
        {
            // A one-frame silent clip makes the audio system open its device now, not mid-game.
            using var probe = new SoundEffect(new byte[4], 44100, AudioChannels.Mono);
        }
        catch (Exception e) when (IsNoDevice(e))
        {
            Disable(e.Message);
        }
    }

    private void Guard(Action play)
    {
        try { play(); }
        catch (Exception e) when (IsNoDevice(e)) { Disable(e.Message); }
    }

    private static bool IsNoDevice(Exception e) =>
        e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException or EntryPointNotFoundException
            or InvalidOperationException or ArgumentException or OutOfMemoryException;

    private void Disable(string reason)
    {
        if (disabled) return;
        disabled = true;
        OffReason = reason;
        log.Log($"sound is off: {reason}");
        foreach (var p in players) p.Stop();
        foreach (var s in effects.Values) s.Dispose();
        effects.Clear();
    }

    public void Dispose()
    {
        foreach (var p in players) p.Stop();
        foreach (var s in effects.Values) s.Dispose();
        effects.Clear();
    }
}
