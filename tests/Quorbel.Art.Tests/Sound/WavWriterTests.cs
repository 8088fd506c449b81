/*
 * Checks the WAV output byte by byte against the standard 44-byte PCM header, the limits PcmClip
 * sets on its input, and the export of chosen clips to a folder.
 */
using System.Buffers.Binary;
using System.Text;
using Quorbel.Art.Sound;

namespace Quorbel.Art.Tests.Sound;

public class WavWriterTests
{
    [Theory]
    [InlineData(1, 22050)]
    [InlineData(2, 44100)]
    public void Header_describes_the_pcm_that_follows(int channels, int rate)
    {
        // Four mono samples give a 52-byte file; six stereo samples are three frames and give 56
        // bytes.
        short[] samples = channels == 1 ? [0, 1000, -1000, short.MaxValue] : [0, 0, 1000, -1000, short.MinValue + 1, 256];
        var clip = new PcmClip("probe", samples, channels, rate);

        var wav = WavWriter.ToBytes(clip);
        var h = wav.AsSpan();

        Assert.Equal(44 + samples.Length * 2, wav.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the first eight bytes, which are the tag and the size itself.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(h[4..]));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(wav, 8, 8));
        // 16 is the length of the plain PCM format block and the 1 after it is the PCM format
        // code.
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(h[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(h[20..]));
        Assert.Equal(channels, BinaryPrimitives.ReadInt16LittleEndian(h[22..]));
        Assert.Equal(rate, BinaryPrimitives.ReadInt32LittleEndian(h[24..]));
        // Bytes per second, then bytes per frame: 44100 Hz stereo gives 176400 and 4.
        Assert.Equal(rate * channels * 2, BinaryPrimitives.ReadInt32LittleEndian(h[28..]));
        Assert.Equal(channels * 2, BinaryPrimitives.ReadInt16LittleEndian(h[32..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(h[34..]));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(h[40..]));
        for (var i = 0; i < samples.Length; i++)
            Assert.Equal(samples[i], BinaryPrimitives.ReadInt16LittleEndian(h[(44 + 2 * i)..]));
    }

    [Fact]
    public void A_clip_with_a_half_frame_is_refused()
    {
        // Three samples cannot fill two-channel frames. The next case does divide evenly, so it is
        // the channel count of 3 that is refused. Assert.Throws wants the exact exception type, so
        // the two are not interchangeable.
        Assert.Throws<ArgumentException>(() => new PcmClip("odd", [1, 2, 3], 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => new PcmClip("surround", [1, 2, 3], 3));
    }

    [Fact]
    public void Exports_every_clip_as_a_readable_file()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quorbel-sound-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var bank = new SoundBank();
            // The rows come back in the order the names were given, which the index 1 for the bell
            // below relies on.
            var rows = SoundExporter.ExportAll(bank, folder, ["Click", "Bell"]);

            Assert.Equal(["Click.wav", "Bell.wav"], rows.Select(r => Path.GetFileName(r.Path)));
            var bell = File.ReadAllBytes(rows[1].Path);
            // Rendering again gives the same bytes only because clips are deterministic.
            Assert.Equal(WavWriter.ToBytes(bank.Render("Bell")), bell);
        }
        finally
        {
            // The export may have failed before creating the folder, and deleting a missing one
            // would throw and hide the first error.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
