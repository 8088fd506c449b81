namespace Quorbel.Platform.Audio;

/// <summary>
/// One audio source: one-shot clips that overlap each other, and a set clip that plays, loops and stops.
/// Clips are named ("ac_click", "ac_lobby_bgm" …); an unknown name plays nothing.
/// Threading contract: call on the main thread; nothing blocks on the sound device.
/// </summary>
public interface IAudioPlayer
{
    /// <summary>The player's name ("as", "as_voice", "bgm").</summary>
    string Name { get; }

    /// <summary>0..1; values outside are clamped.</summary>
    float Volume { get; set; }

    /// <summary>While true the player makes no sound, but keeps playing (a looping clip goes on silently).</summary>
    bool Mute { get; set; }

    /// <summary>The clip <see cref="Play"/> starts.</summary>
    string? Clip { get; set; }

    /// <summary>Whether <see cref="Play"/> repeats the clip until <see cref="Stop"/>.</summary>
    bool Loop { get; set; }

    /// <summary>True while the set clip plays.</summary>
    bool IsPlaying { get; }

    /// <summary>Plays a clip once beside whatever else this player plays, at the player's volume and mute.</summary>
    void PlayOneShot(string clip);

    /// <summary>Starts the set clip from its beginning.</summary>
    void Play();

    /// <summary>Stops the set clip (one-shots already playing finish).</summary>
    void Stop();
}
