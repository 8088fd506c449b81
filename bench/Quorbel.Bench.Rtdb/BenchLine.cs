using System.Text.Json.Nodes;

namespace Quorbel.Bench.Rtdb;

/// <summary>The measured global-chat line: the game's fields plus its sequence number and send time.</summary>
public static class BenchLine
{
    public static JsonObject Create(string uid, long seq, long sentTicks) => new()
    {
        ["id"] = uid, ["nick"] = "<color=#FFFFFF>" + NickOf(uid) + "</color>", ["level"] = 1, ["tier"] = 0, ["flag"] = 0,
        ["timeStamp"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds(), ["type"] = "message", ["value"] = "안녕하세요 hello",
        ["seq"] = seq, ["sent"] = sentTicks,
    };

    /// <summary>The nickname of a writer's game account, as the game shows it in white.</summary>
    public static string NickOf(string uid) => "b" + uid[..Math.Min(10, uid.Length)];

    public static (long Seq, long Sent) Read(JsonNode? line) =>
        line is null ? (0, 0) : (line["seq"]?.GetValue<long>() ?? 0, line["sent"]?.GetValue<long>() ?? 0);
}
