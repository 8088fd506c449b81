using System.Text.Json;

namespace Quorbel.Bench.Relay;

/// <summary>The card message every bench sends: a small match card carrying its send time.</summary>
internal static class CardStamp
{
    public static string Card(long sent) => $"{{\"count\":3,\"types\":[2,2,1],\"sent\":{sent}}}";

    public static long SentOf(ReadOnlySpan<byte> utf8Card)
    {
        var reader = new Utf8JsonReader(utf8Card);
        using var card = JsonDocument.ParseValue(ref reader);
        return card.RootElement.GetProperty("sent").GetInt64();
    }
}
