namespace Quorbel.Platform.Audio;

/// <summary>The audio output of a machine without sound: its players record what they play.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private readonly List<RecordingAudioPlayer> players = new();

    public IReadOnlyList<RecordingAudioPlayer> Players => players;

    public IAudioPlayer CreatePlayer(string name)
    {
        var player = new RecordingAudioPlayer(name);
        players.Add(player);
        return player;
    }
}
