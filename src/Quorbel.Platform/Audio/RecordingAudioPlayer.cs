namespace Quorbel.Platform.Audio;

/// <summary>
/// A player with no sound device behind it: it keeps every sound it was asked to make, so a machine
/// without audio stays silent instead of failing, and tests can read what played.
/// Without a device there is no clip length, so a set clip counts as playing until it is stopped.
/// </summary>
public sealed class RecordingAudioPlayer : IAudioPlayer
{
    private readonly List<AudioPlay> plays = new();
    private float volume = 1f;

    public RecordingAudioPlayer(string name) => Name = name;

    public string Name { get; }

    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Mute { get; set; }

    public string? Clip { get; set; }

    public bool Loop { get; set; }

    public bool IsPlaying { get; private set; }

    public IReadOnlyList<AudioPlay> Plays => plays;

    public void PlayOneShot(string clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(clip);
        plays.Add(new AudioPlay(Name, clip, OneShot: true, Looping: false, volume, Mute));
    }

    public void Play()
    {
        if (string.IsNullOrEmpty(Clip)) return;
        plays.Add(new AudioPlay(Name, Clip, OneShot: false, Loop, volume, Mute));
        IsPlaying = true;
    }

    public void Stop() => IsPlaying = false;

    public void Clear() => plays.Clear();
}
