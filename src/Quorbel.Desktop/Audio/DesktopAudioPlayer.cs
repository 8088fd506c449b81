using Microsoft.Xna.Framework.Audio;
using Quorbel.Platform.Audio;

namespace Quorbel.Desktop.Audio;

/// <summary>
/// One of the sound board's three players (effects, voice, music). One-shots overlap without
/// interrupting each other; the player's own clip (music, a looping charge) plays one at a time
/// and follows volume and mute changes at once. Without an audio device every call is silent.
/// </summary>
public sealed class DesktopAudioPlayer : IAudioPlayer
{
    private readonly DesktopAudio audio;
    private SoundEffectInstance? current;
    private float volume = 1f;
    private bool mute;

    internal DesktopAudioPlayer(DesktopAudio audio, string name)
    {
        this.audio = audio;
        Name = name;
    }

    public string Name { get; }

    public float Volume
    {
        get => volume;
        set { volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); Apply(); }
    }

    public bool Mute
    {
        get => mute;
        set { mute = value; Apply(); }
    }

    /// <summary>Whether <see cref="Play"/> repeats the clip until stopped.</summary>
    public bool Loop { get; set; }

    /// <summary>The player's own clip name, started by <see cref="Play"/>.</summary>
    public string? Clip { get; set; }

    /// <summary>The clip the player's own instance is playing now, or null.</summary>
    public string? Playing { get; private set; }

    /// <summary>
    /// True while the set clip plays. Without a device a started clip counts as playing until stopped,
    /// as it would on a machine with sound.
    /// </summary>
    public bool IsPlaying => Playing is not null && (!audio.IsAvailable || audio.IsPending(this) || current is { State: SoundState.Playing });

    private float Effective => mute ? 0f : volume;

    /// <summary>Plays a clip once over whatever else this player is playing.</summary>
    public void PlayOneShot(string clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(clip);
        if (Effective <= 0) return;
        audio.WithClip(clip, sound =>
        {
            try { sound.Play(Effective, 0f, 0f); }
            catch (InstancePlayLimitException) { /* too many sounds at once: this one is dropped */ }
        });
    }

    /// <summary>Stops the player's clip and starts <see cref="Clip"/> from the beginning.</summary>
    public void Play()
    {
        Stop();
        if (Clip is not { } clip) return;
        Playing = clip;
        audio.WithClip(clip, sound =>
        {
            if (Playing != clip) return; // stopped or changed while the clip was rendered
            try
            {
                current = sound.CreateInstance();
                current.IsLooped = Loop;
                current.Volume = Effective;
                current.Play();
            }
            catch (InstancePlayLimitException)
            {
                current = null;
            }
        }, this);
    }

    public void Stop()
    {
        Playing = null;
        if (current is null) return;
        try { current.Stop(); current.Dispose(); }
        catch (ObjectDisposedException) { }
        current = null;
    }

    private void Apply()
    {
        if (current is not null) current.Volume = Effective;
    }
}
