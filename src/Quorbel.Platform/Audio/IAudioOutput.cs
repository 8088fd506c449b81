namespace Quorbel.Platform.Audio;

/// <summary>Makes the audio players of one client; the desktop implements it over its sound device.</summary>
public interface IAudioOutput
{
    IAudioPlayer CreatePlayer(string name);
}
