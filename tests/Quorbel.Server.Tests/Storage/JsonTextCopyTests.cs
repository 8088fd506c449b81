/*
 * Holds JsonTextCopy.Copy to the behaviour of JsonDocument: for valid text it must write the same
 * output as parsing and rewriting, and for invalid text it must throw a JsonException too. Copied
 * and ThroughDocument run the two routes with the same writer options, so a difference in their
 * results comes from the route alone.
 */
using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Quorbel.Server.Storage;

namespace Quorbel.Server.Tests.Storage;

public sealed class JsonTextCopyTests
{
    private static readonly JsonWriterOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Stored texts of every shape: whitespace, escapes the encoder keeps or drops, raw number forms, nesting, Korean.</summary>
    public static TheoryData<string> StoredTexts => new()
    {
        """{ "hair" : 3, "hair_color":"#112233" }""",
        """{"t":[{"name":"\uD55C\uAE00","RewardDone":false,"n":null}]}""",
        """{"a\"b":"say \"hi\" \\ \/ \u003Cb\u003E \t\n","\u0041":"\u00e9\u0001"}""",
        """[1, -0, 10.50, 1e5, 1E-7, 12345678901234567890123, 0.30000000000000004]""",
        """[[[],{}],[{"x":[true,false,null]}]]""",
        """{"닉":"김<b>철수</b> 😀","emoji":"\uD83D\uDE00"}""",
        "\"just a string\"",
        "  42  ",
        "null",
    };

    [Theory]
    [MemberData(nameof(StoredTexts))]
    public void The_copy_is_what_writing_the_parsed_document_gives(string stored)
    {
        Assert.Equal(ThroughDocument(stored), Copied(stored));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"a\":1}}")]
    [InlineData("{\"a\":1} {\"b\":2}")]
    [InlineData("[1,]")]
    [InlineData("{/*c*/\"a\":1}")]
    [InlineData("{'a':1}")]
    public void Text_that_is_not_one_json_value_is_refused_as_parsing_refuses_it(string stored)
    {
        // The reference is checked first, which proves the sample is really invalid. ThrowsAny is
        // needed because the parser throws a type derived from JsonException.
        Assert.ThrowsAny<JsonException>(() => ThroughDocument(stored));
        Assert.ThrowsAny<JsonException>(() => Copied(stored));
    }

    private static string Copied(string stored)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // The writer is disposed before the buffer is read, since disposal flushes what it still
        // holds.
        using (var writer = new Utf8JsonWriter(buffer, Relaxed))
        {
            JsonTextCopy.Copy(writer, stored);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static string ThroughDocument(string stored)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, Relaxed))
        using (var document = JsonDocument.Parse(stored))
        {
            document.RootElement.WriteTo(writer);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
