namespace Quorbel.Platform.Audio;

/// <summary>One sound a player was asked to make: the clip, whether it was a one-shot, and the volume and mute it had then.</summary>
public sealed record AudioPlay(string Player, string Clip, bool OneShot, bool Looping, float Volume, bool Muted)
{
    /// <summary>Whether anyone would have heard it.</summary>
    public bool Audible => !Muted && Volume > 0;
}
