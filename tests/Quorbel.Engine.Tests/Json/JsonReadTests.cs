/*
 * Exercises the lenient JSON readers, which take a key and an optional fallback and convert what
 * is stored there. The read tests share one parsed record that mixes numbers, numeric text,
 * booleans, null and an object. The other tests cover parsing raw text, which gives either a node
 * or an error, and the member order of a written object.
 */
using System.Text.Json.Nodes;
using Quorbel.Engine.Json;

namespace Quorbel.Engine.Tests.Json;

public class JsonReadTests
{
    private static readonly JsonNode Record = JsonNode.Parse("""
        {"a": 3.9, "b": -3.9, "c": "3.9", "d": " 42 ", "e": null, "f": 5000000000, "g": "abc",
         "t1": true, "t2": "True", "t3": 1, "f1": "False", "f2": 0, "s": "text", "n": 12, "o": {"x": 1},
         "l": 1234567890123, "lt": "1234567890123"}
        """)!;

    /// <summary>
    /// Fractions are cut, so -3.9 gives -3. 5000000000 is beyond 32 bits and becomes 2147483647
    /// instead of wrapping, while null, a missing key, an object or "abc" gives the fallback -1.
    /// </summary>
    [Theory]
    [InlineData("a", 3)]
    [InlineData("b", -3)]
    [InlineData("c", 3)]
    [InlineData("d", 42)]
    [InlineData("e", -1)]
    [InlineData("missing", -1)]
    [InlineData("g", -1)]
    [InlineData("f", int.MaxValue)]
    [InlineData("o", -1)]
    public void IntsAreReadAs32BitTruncatedTowardZero(string key, int expected) =>
        Assert.Equal(expected, Record.ReadInt(key, -1));

    [Theory]
    [InlineData("t1", true)]
    [InlineData("t2", true)]
    [InlineData("t3", true)]
    [InlineData("f1", false)]
    [InlineData("f2", false)]
    public void Bools(string key, bool expected)
    {
        // The fallback is the opposite of the expected value, so a reader that merely returned it
        // would fail.
        Assert.Equal(expected, Record.ReadBool(key, !expected));
    }

    [Fact]
    public void OtherReadersAndDefaults()
    {
        Assert.Equal(1234567890123L, Record.ReadLong("l"));
        Assert.Equal(1234567890123L, Record.ReadLong("lt"));
        Assert.Equal(-3L, Record.ReadLong("b"));
        Assert.Equal(3.9f, Record.ReadFloat("c"));
        Assert.Equal("text", Record.ReadString("s"));
        Assert.Equal("12", Record.ReadString("n"));
        Assert.Equal("dflt", Record.ReadString("e", "dflt"));
        Assert.True(Record.ReadBool("missing", true));
        // A null node and an array root have no members to look up, so both give the fallback.
        Assert.Equal(7, ((JsonNode?)null).ReadInt("a", 7));
        Assert.Equal(7, JsonNode.Parse("[1]").ReadInt("a", 7));
    }

    /// <summary>
    /// The text "null" is valid JSON but yields no node, so it must report an error like broken
    /// text does.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1", false)]
    [InlineData("", false)]
    [InlineData("null", false)]
    [InlineData("nope", false)]
    [InlineData("{\"a\":1}", true)]
    [InlineData("[1,2]", true)]
    public void SafeParse(string text, bool ok)
    {
        var node = JsonRead.Parse(text, out var error);
        Assert.Equal(ok, node is not null);
        Assert.Equal(ok, error is null);
    }

    [Fact]
    public void ObjectsKeepInsertionOrder()
    {
        var o = new JsonObject { ["z"] = 1, ["a"] = 2, ["m"] = 3 };
        Assert.Equal("{\"z\":1,\"a\":2,\"m\":3}", o.ToJsonString());
    }
}
