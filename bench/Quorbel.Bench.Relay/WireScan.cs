using System.Buffers.Text;

namespace Quorbel.Bench.Relay;

/// <summary>Reads the two numbers a bot needs out of a received record by scanning its bytes, without parsing it.</summary>
internal static class WireScan
{
    // The stamp is a member of the card, which the hub protocol carries as an escaped JSON string.
    private static readonly byte[] SentPlain = "\"sent\":"u8.ToArray();
    private static readonly byte[] SentEscaped = "sent\\\":"u8.ToArray();
    private static readonly byte[] SequenceMember = "\"sequence\":"u8.ToArray();

    /// <summary>The card's send stamp, or null when the record is not a card.</summary>
    public static long? Sent(ReadOnlySpan<byte> record) => NumberAfter(record, SentEscaped) ?? NumberAfter(record, SentPlain);

    /// <summary>The room event's sequence number, or null when the record carries none.</summary>
    public static long? Sequence(ReadOnlySpan<byte> record) => NumberAfter(record, SequenceMember);

    private static long? NumberAfter(ReadOnlySpan<byte> record, ReadOnlySpan<byte> member)
    {
        int at = record.IndexOf(member);
        if (at < 0) return null;
        return Utf8Parser.TryParse(record[(at + member.Length)..], out long value, out _) ? value : null;
    }
}
