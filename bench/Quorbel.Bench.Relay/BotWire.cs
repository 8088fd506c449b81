using System.Text;

namespace Quorbel.Bench.Relay;

/// <summary>
/// What a bot sends on one wire, as pre-built bytes: the stamped card (a fixed head and tail around the stamp), the
/// keep-alive and the round-trip ping. The relay's are hub protocol records; the raw fan-out takes the same messages
/// as bare bytes (it fans out cards, echoes pings to their sender and drops keep-alives).
/// </summary>
internal sealed class BotWire
{
    public const byte RecordSeparator = 0x1e;

    private readonly byte[] cardHead;
    private readonly byte[] cardTail;

    private BotWire(string cardHead, string cardTail, string keepAlive, string ping, byte? separator)
    {
        string end = separator is { } s ? ((char)s).ToString() : "";
        this.cardHead = Encoding.UTF8.GetBytes(cardHead);
        this.cardTail = Encoding.UTF8.GetBytes(cardTail + end);
        KeepAlive = Encoding.UTF8.GetBytes(keepAlive + end);
        Ping = Encoding.UTF8.GetBytes(ping + end);
        Separator = separator;
    }

    /// <summary>The SignalR JSON hub protocol: a RaiseEvent of a ShowCard, the protocol's ping, and the client's Ping call with its report.</summary>
    public static BotWire Relay { get; } = new(
        "{\"type\":1,\"target\":\"RaiseEvent\",\"arguments\":[{\"code\":1,\"content\":[\"ShowCard\",\"{\\\"count\\\":3,\\\"types\\\":[2,2,1],\\\"sent\\\":",
        "}\"]}]}",
        "{\"type\":6}",
        "{\"type\":1,\"invocationId\":\"1\",\"target\":\"Ping\",\"arguments\":[1]}\u001e{\"type\":1,\"target\":\"ReportRoundTrip\",\"arguments\":[1]}",
        RecordSeparator);

    /// <summary>The bare card, one per WebSocket message, and messages of the same size for keep-alive and ping.</summary>
    public static BotWire Raw { get; } = new(
        "{\"count\":3,\"types\":[2,2,1],\"sent\":",
        "}",
        "{\"type\":6}",
        "{\"type\":1,\"invocationId\":\"1\",\"target\":\"Ping\",\"arguments\":[1]}{\"type\":1,\"target\":\"ReportRoundTrip\",\"arguments\":[1]}",
        null);

    /// <summary>The byte that ends each record on this wire; null when a WebSocket message is one record.</summary>
    public byte? Separator { get; }

    public byte[] KeepAlive { get; }

    public byte[] Ping { get; }

    public byte[] Card(long sent)
    {
        Span<byte> digits = stackalloc byte[20];
        System.Buffers.Text.Utf8Formatter.TryFormat(sent, digits, out int n);
        var message = new byte[cardHead.Length + n + cardTail.Length];
        cardHead.CopyTo(message, 0);
        digits[..n].CopyTo(message.AsSpan(cardHead.Length));
        cardTail.CopyTo(message, cardHead.Length + n);
        return message;
    }
}
