using System.Text.Json.Nodes;

namespace Quorbel.Server.Backend;

/// <summary>
/// data2.json carries the bundle version of its own file; its packs and computer-opponent table come from
/// data.json unless the operator set them in data2.json, so the two documents cannot drift apart.
/// </summary>
public static class StartupDocuments
{
    public static string Data2(ContentStore content)
    {
        var data2 = content.ReadJson(ContentStore.Data2Json) as JsonObject ?? new JsonObject();
        var data = content.ReadJson(ContentStore.DataJson) as JsonObject ?? new JsonObject();
        CopyIfAbsent(data, "gold", data2, "gold");
        CopyIfAbsent(data, "gem", data2, "gem");
        CopyIfAbsent(data, "ai_level", data2, "ai_skill");
        return data2.ToJsonString();
    }

    private static void CopyIfAbsent(JsonObject from, string fromKey, JsonObject to, string toKey)
    {
        if (!to.ContainsKey(toKey) && from[fromKey] is { } value)
        {
            to[toKey] = value.DeepClone();
        }
    }
}
