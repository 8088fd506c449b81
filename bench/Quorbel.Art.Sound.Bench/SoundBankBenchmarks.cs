/*
 * Times the rendering of sound clips, with the effects as one batch and each of two music tracks
 * on its own, over one shared bank.
 */
using BenchmarkDotNet.Attributes;

namespace Quorbel.Art.Sound.Bench;

[MemoryDiagnoser]
public class SoundBankBenchmarks
{
    private readonly SoundBank _bank = new();

    [Benchmark(Description = "all effect clips")]
    public int AllEffects()
    {
        // Returning the total keeps the rendering from being optimised away.
        var frames = 0;
        foreach (var name in _bank.ClipNames)
        {
            if (!SoundBank.IsMusic(name))
                frames += _bank.Render(name).FrameCount;
        }

        return frames;
    }

    [Benchmark(Description = "Lobby_BGM")]
    public int LobbyMusic() => _bank.Render(SoundBank.LobbyMusic).FrameCount;

    [Benchmark(Description = "Play_BGM")]
    public int MatchMusic() => _bank.Render(SoundBank.MatchMusic).FrameCount;
}
