/*
 * Turns a clip into a complete WAV file: the fixed header is filled in memory, then written ahead
 * of the sample bytes, and the caller's stream stays open. ToBytes takes the same path through a
 * memory stream.
 */
using System.Buffers.Binary;

namespace Quorbel.Art.Sound;

/// <summary>Writes a clip as a canonical 44-byte-header RIFF/WAVE file of 16-bit PCM.</summary>
public static class WavWriter
{
    public const int HeaderSize = 44;

    public static void Write(PcmClip clip, Stream output)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(output);
        if (!output.CanWrite)
            throw new ArgumentException("The output stream is not writable.", nameof(output));

        // Two bytes per 16-bit sample; this must equal the length of the sample bytes written
        // last, or both sizes in the header are wrong.
        var dataBytes = clip.Samples.Length * 2;
        var blockAlign = clip.Channels * 2;
        var header = new byte[HeaderSize];
        var h = header.AsSpan();
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own first 8 bytes: 100 samples give 36 + 200 = 236.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);               // fmt chunk size
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);                // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], clip.SampleRate);
        // Bytes per second: 44100 Hz in stereo gives 44100 × 4 = 176400.
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], clip.SampleRate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);               // bits per sample
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
        output.Write(header);
        output.Write(clip.ToLittleEndianBytes());
    }

    public static byte[] ToBytes(PcmClip clip)
    {
        using var stream = new MemoryStream();
        Write(clip, stream);
        return stream.ToArray();
    }
}
