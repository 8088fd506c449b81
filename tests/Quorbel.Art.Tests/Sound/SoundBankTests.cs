/*
 * Renders the clips of a SoundBank and measures the samples: length, loudness, offset, edges and
 * loop seams. The tests share one static bank, and the determinism tests compare it with a fresh
 * one, so a render must not depend on what was rendered before. ExpectedNames feeds both the name
 * check and the per-clip theory, so a new cue has to be added there. Limits on sample values are
 * fractions of 16-bit full scale, 32768.
 */
using Quorbel.Art.Sound;

namespace Quorbel.Art.Tests.Sound;

public class SoundBankTests
{
    private static readonly SoundBank Bank = new();

    // The sound board's cues, the applause of the win cue, the emoji sounds and the two tracks.
    private static readonly string[] ExpectedNames =
    [
        "Click", "Pop", "Tick", "Notice", "Back", "Bell", "CardOpen", "StartGame", "Damage", "Die", "Cash",
        "GetReward", "Success", "Failed", "GameOver", "Win", "Clap", "Lose", "TierUp", "TierCharge", "Heal",
        "Shield", "ShieldOn", "IceOn", "FogOn", "PowerUp", "UsePotion", "Result_01", "Result_02", "Result_03",
        "Play_Spin", "Voice_GameStart", "Voice_DoubleAttack", "Voice_TrippleAttack", "Voice_QuadrupleAttack",
        "Emoji_0", "Emoji_1", "Emoji_2", "Emoji_3", "Emoji_4", "Emoji_5", "Emoji_6", "Emoji_7", "Emoji_8",
        "Lobby_BGM", "Play_BGM",
    ];

    public static TheoryData<string> AllNames() => new(ExpectedNames);

    public static TheoryData<string> LoopNames() => new("TierCharge", "Lobby_BGM", "Play_BGM");

    [Fact]
    public void Offers_exactly_the_cues_of_the_sound_board()
    {
        // Both sides are sorted, so order does not matter here, but a missing, extra or repeated
        // name fails.
        Assert.Equal(ExpectedNames.Order(StringComparer.Ordinal), Bank.ClipNames.Order(StringComparer.Ordinal));
        // The two music tracks must stay last in the bank's own order.
        Assert.Equal(["Lobby_BGM", "Play_BGM"], Bank.ClipNames.TakeLast(2));
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_clip_is_audible_sized_for_its_moment_and_inside_full_scale(string name)
    {
        var clip = Bank.Render(name);

        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        var music = SoundBank.IsMusic(name);
        Assert.Equal(music ? 2 : 1, clip.Channels);
        if (music) Assert.InRange(clip.DurationSeconds, 20, 40);
        else Assert.InRange(clip.DurationSeconds, 0.03, 3.6);
        Assert.Equal(music || name == "TierCharge", clip.Loop);

        Assert.InRange(clip.Peak, 0.3, 0.9);
        // Summed as doubles because the squares of a long clip would overflow an int.
        double sum = 0, squares = 0;
        foreach (var s in clip.Samples)
        {
            sum += s;
            squares += (double)s * s;
        }

        // A mean away from zero is a constant offset in the wave; 0.005 allows about 164 sample
        // units either way.
        var mean = sum / clip.Samples.Length / 32768;
        var rms = Math.Sqrt(squares / clip.Samples.Length) / 32768;
        Assert.InRange(mean, -0.005, 0.005);
        Assert.True(rms > 0.02, $"{name} is nearly silent (RMS {rms:0.0000}).");

        if (!clip.Loop)
        {
            // One-shots fade in and out so they never start or stop with a click.
            Assert.Equal(0, clip.Samples[0]);
            // The last sample may miss zero by a few units, which is far too small a step to hear.
            Assert.InRange(clip.Samples[^1], (short)-3, (short)3);
        }
    }

    [Fact]
    public void Short_cues_stay_short_and_the_bell_rings_for_about_a_second()
    {
        Assert.InRange(Bank.Render("Click").DurationSeconds, 0.03, 0.08);
        Assert.InRange(Bank.Render("Tick").DurationSeconds, 0.03, 0.12);
        Assert.InRange(Bank.Render("Result_01").DurationSeconds, 0.05, 0.2);
        Assert.InRange(Bank.Render("Bell").DurationSeconds, 0.8, 1.4);
    }

    [Fact]
    public void Rendering_is_deterministic_and_every_cue_sounds_different()
    {
        var other = new SoundBank();
        var seen = new Dictionary<string, string>();
        // Music is left out here and has its own repeat test below.
        foreach (var name in Bank.ClipNames.Where(n => !SoundBank.IsMusic(n)))
        {
            var first = Bank.Render(name);
            var second = other.Render(name);
            Assert.True(first.Samples.AsSpan().SequenceEqual(second.Samples), $"{name} rendered differently the second time.");

            // A hash of the sample bytes stands for the whole sound, so each clip needs one lookup
            // instead of a comparison with the earlier ones. The name is kept as the value to
            // report which cue is the twin.
            var key = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(first.ToLittleEndianBytes()));
            Assert.False(seen.TryGetValue(key, out var twin), $"{name} is the same sound as {twin}.");
            seen[key] = name;
        }
    }

    [Fact]
    public void Music_renders_the_same_samples_twice()
    {
        var first = Bank.Render("Play_BGM");
        var second = new SoundBank().Render("Play_BGM");
        Assert.True(first.Samples.AsSpan().SequenceEqual(second.Samples));
    }

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void Loops_join_without_a_jump(string name)
    {
        var clip = Bank.Render(name);
        var channels = clip.Channels;
        var samples = clip.Samples;
        var frames = clip.FrameCount;
        // Samples are interleaved, so frame f of channel c sits at f * channels + c. Channels are
        // checked separately because a jump in one would be hidden by looking at neighbouring
        // array items.
        for (var c = 0; c < channels; c++)
        {
            var largestStep = 0;
            for (var f = 1; f < frames; f++)
                largestStep = Math.Max(largestStep, Math.Abs(samples[f * channels + c] - samples[(f - 1) * channels + c]));
            // When the clip repeats, the last frame is followed by the first, so this difference
            // is the step heard at the join.
            var seam = Math.Abs(samples[c] - samples[(frames - 1) * channels + c]);
            // The limit is about 1638 units. The next check is relative: in a quiet clip a smaller
            // seam could still stand out from its surroundings.
            Assert.True(seam < 0.05 * 32768, $"{name} jumps by {seam} at the loop point.");
            Assert.True(seam <= largestStep, $"{name} jumps by {seam} at the loop point, more than any step inside it ({largestStep}).");

            // The loop must not fade to silence at the seam either: the music keeps playing through it.
            var edge = 0.0;
            // 2205 frames are 50 ms at 44100 Hz. The cast to double matters: Math.Abs on a short
            // throws for -32768.
            for (var f = 0; f < 2205; f++)
                edge = Math.Max(edge, Math.Abs((double)samples[f * channels + c]));
            Assert.True(edge > 0.01 * 32768, $"{name} is silent at its loop start.");
        }
    }

    [Fact]
    public void An_unknown_name_is_refused_with_the_name()
    {
        var error = Assert.Throws<KeyNotFoundException>(() => Bank.Render("Ding"));
        Assert.Contains("\"Ding\"", error.Message);
        // Names are case-sensitive: the bank has "Click" but not "click".
        Assert.False(Bank.Contains("click"));
    }
}
