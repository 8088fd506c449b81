using Quorbel.Desktop.Audio;

namespace Quorbel.Desktop.Tests.Audio;

public class SoundDevicesTests
{
    // Each row: what exists on the machine (paths, NAME=value variables), and whether the audio system is probed.
    [Theory]
    [InlineData("", false)]                                   // a server or CI container: no probe, no ALSA noise
    [InlineData("/dev/snd", true)]                            // a sound card
    [InlineData("XDG_RUNTIME_DIR=/run/user/1 /run/user/1/pulse/native", true)]
    [InlineData("XDG_RUNTIME_DIR=/run/user/1 /run/user/1/pipewire-0", true)]
    [InlineData("XDG_RUNTIME_DIR=/run/user/1", false)]        // a runtime folder without a sound server
    [InlineData("PULSE_SERVER=tcp:host", true)]
    [InlineData("ALSOFT_DRIVERS=null", true)]                 // the user chose a backend
    [InlineData("HOME=/home/a /home/a/.asoundrc", true)]      // ALSA set up by hand (e.g. to a network sink)
    [InlineData("/etc/asound.conf", true)]
    public void Only_a_machine_with_nothing_to_play_on_skips_the_probe(string machine, bool probed)
    {
        if (!OperatingSystem.IsLinux()) return;
        var parts = machine.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var env = parts.Where(p => p.Contains('=')).ToDictionary(p => p[..p.IndexOf('=')], p => p[(p.IndexOf('=') + 1)..]);
        var paths = parts.Where(p => !p.Contains('=')).ToHashSet();
        var devices = new SoundDevices(n => env.GetValueOrDefault(n), paths.Contains);
        Assert.Equal(probed, devices.Missing() is null);
    }
}
