using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// Order of children by the value of one of their own children: absent or null first, then false,
/// true, numbers ascending, strings ordinal, and objects or arrays last; ties by key.
/// </summary>
internal sealed class ChildValueComparer : IComparer<ChildEntry>
{
    private readonly Quorbel.Protocol.RealtimeDb.RtdbPath child;

    public ChildValueComparer(Quorbel.Protocol.RealtimeDb.RtdbPath child)
    {
        this.child = child;
    }

    public int Compare(ChildEntry x, ChildEntry y)
    {
        var a = JsonTree.GetAt(x.Value, child);
        var b = JsonTree.GetAt(y.Value, child);
        var rankA = Rank(a);
        var rankB = Rank(b);
        var c = rankA.CompareTo(rankB);
        if (c == 0)
        {
            c = rankA switch
            {
                3 => Number(a!).CompareTo(Number(b!)),
                4 => string.CompareOrdinal(a!.GetValue<string>(), b!.GetValue<string>()),
                _ => 0,
            };
        }
        return c != 0 ? c : string.CompareOrdinal(x.Key, y.Key);
    }

    private static int Rank(JsonNode? node) => node switch
    {
        null => 0,
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.False => 1,
            JsonValueKind.True => 2,
            JsonValueKind.Number => 3,
            JsonValueKind.String => 4,
            _ => 0,
        },
        _ => 5,
    };

    private static double Number(JsonNode node) =>
        node.AsValue().TryGetValue<double>(out var d) ? d : double.Parse(node.ToJsonString(), System.Globalization.CultureInfo.InvariantCulture);
}
