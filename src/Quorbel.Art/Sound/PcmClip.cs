namespace Quorbel.Art.Sound;

/// <summary>
/// A finished sound: signed 16-bit PCM, interleaved when stereo. <see cref="Loop"/> tells the
/// player to repeat it; such clips are rendered so that the last frame runs on into the first.
/// </summary>
public sealed class PcmClip
{
    public const int DefaultSampleRate = 44100;

    public PcmClip(string name, short[] samples, int channels, int sampleRate = DefaultSampleRate, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip is mono (1) or stereo (2).");
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not split into whole frames of {channels} channels.", nameof(samples));
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Interleaved samples (left, right, left, … when stereo).</summary>
    public short[] Samples { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    public bool Loop { get; }

    public int FrameCount => Samples.Length / Channels;

    public double DurationSeconds => (double)FrameCount / SampleRate;

    /// <summary>Largest absolute sample as a fraction of full scale (32768).</summary>
    public double Peak
    {
        get
        {
            var peak = 0;
            foreach (var s in Samples)
                peak = Math.Max(peak, Math.Abs((int)s));
            return peak / 32768.0;
        }
    }

    /// <summary>The samples as little-endian bytes, the layout audio back-ends take for 16-bit PCM.</summary>
    public byte[] ToLittleEndianBytes()
    {
        var bytes = new byte[Samples.Length * 2];
        for (var i = 0; i < Samples.Length; i++)
        {
            bytes[2 * i] = (byte)(Samples[i] & 0xFF);
            bytes[2 * i + 1] = (byte)((Samples[i] >> 8) & 0xFF);
        }
        return bytes;
    }
}
