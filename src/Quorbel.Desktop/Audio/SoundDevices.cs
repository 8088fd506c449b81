namespace Quorbel.Desktop.Audio;

/// <summary>
/// Whether a Linux machine has anything to play sound on, checked before the audio system opens: probing
/// ALSA with no card makes libasound print a screen of "cannot find card" lines to the console. A sound
/// server (PulseAudio, PipeWire), a card under /dev/snd or an ALSA configuration of the user's counts as a
/// device; so does a backend chosen with ALSOFT_DRIVERS. Other systems always probe.
/// </summary>
public sealed class SoundDevices
{
    private readonly Func<string, string?> env;
    private readonly Func<string, bool> exists;

    /// <param name="exists">Whether a file or folder exists at the path.</param>
    public SoundDevices(Func<string, string?> env, Func<string, bool> exists)
    {
        this.env = env;
        this.exists = exists;
    }

    public static SoundDevices OfThisMachine() =>
        new(Environment.GetEnvironmentVariable, p => File.Exists(p) || Directory.Exists(p));

    /// <summary>Null when there may be a device (probe it); otherwise why there is none.</summary>
    public string? Missing()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(env("ALSOFT_DRIVERS")) || !string.IsNullOrEmpty(env("PULSE_SERVER"))) return null;
        if (exists("/dev/snd")) return null;
        if (env("XDG_RUNTIME_DIR") is { Length: > 0 } run && (exists(Path.Combine(run, "pulse", "native")) || exists(Path.Combine(run, "pipewire-0"))))
            return null;
        if (exists("/etc/asound.conf")) return null;
        if (env("HOME") is { Length: > 0 } home && exists(Path.Combine(home, ".asoundrc"))) return null;
        return "no sound device: no card in /dev/snd and no sound server";
    }
}
