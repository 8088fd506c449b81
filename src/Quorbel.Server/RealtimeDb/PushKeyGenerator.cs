using System.Security.Cryptography;

namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// 20-character keys that sort (ordinal) in the order they were generated: 8 characters of
/// milliseconds since 1970, then 12 random characters. Within one millisecond, or when the clock steps
/// back, the previous random part is incremented instead, so every key is greater than the one before.
/// </summary>
public sealed class PushKeyGenerator
{
    // In ascending ordinal order, so comparing keys compares the encoded numbers.
    private const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";

    private readonly TimeProvider time;
    private readonly int[] lastRandom = new int[12];
    private readonly object gate = new();
    private long lastMillis = long.MinValue;

    public PushKeyGenerator(TimeProvider? time = null)
    {
        this.time = time ?? TimeProvider.System;
    }

    public string Next()
    {
        lock (gate)
        {
            var now = time.GetUtcNow().ToUnixTimeMilliseconds();
            if (now > lastMillis)
            {
                lastMillis = now;
                FillRandom();
            }
            else if (!IncrementRandom())
            {
                lastMillis++;
                FillRandom();
            }

            Span<char> key = stackalloc char[20];
            var millis = lastMillis;
            for (var i = 7; i >= 0; i--)
            {
                key[i] = Alphabet[(int)(millis & 63)];
                millis >>= 6;
            }
            for (var i = 0; i < 12; i++)
                key[8 + i] = Alphabet[lastRandom[i]];
            return new string(key);
        }
    }

    private void FillRandom()
    {
        Span<byte> bytes = stackalloc byte[12];
        RandomNumberGenerator.Fill(bytes);
        // Leave headroom in the first character so increments rarely overflow.
        lastRandom[0] = bytes[0] & 31;
        for (var i = 1; i < 12; i++)
            lastRandom[i] = bytes[i] & 63;
    }

    private bool IncrementRandom()
    {
        for (var i = 11; i >= 0; i--)
        {
            if (lastRandom[i] < 63)
            {
                lastRandom[i]++;
                return true;
            }
            lastRandom[i] = 0;
        }
        return false;
    }
}
