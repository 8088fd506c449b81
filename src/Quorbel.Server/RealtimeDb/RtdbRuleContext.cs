using System.Text.Json;
using System.Text.Json.Nodes;
using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Server.RealtimeDb;

/// <summary>What a rule condition sees: the user, the operation, the matched node and its values before and after.</summary>
public sealed class RtdbRuleContext
{
    private readonly IReadOnlyDictionary<string, string> variables;
    private readonly Func<RtdbPath, JsonNode?>? after;

    internal RtdbRuleContext(
        string userId,
        RtdbPath path,
        RtdbPath node,
        IReadOnlyDictionary<string, string> variables,
        ITreeReader tree,
        IClanMembership clans,
        RtdbOperation? operation,
        Func<RtdbPath, JsonNode?>? after,
        List<TreeChange> extra)
    {
        UserId = userId;
        Path = path;
        Node = node;
        this.variables = variables;
        Tree = tree;
        Clans = clans;
        Operation = operation;
        this.after = after;
        Extra = extra;
    }

    /// <summary>The authenticated user making the call.</summary>
    public string UserId { get; }

    /// <summary>The path the operation addresses.</summary>
    public RtdbPath Path { get; }

    /// <summary>The node the rule row matched (a prefix of <see cref="Path"/>).</summary>
    public RtdbPath Node { get; }

    public ITreeReader Tree { get; }

    public IClanMembership Clans { get; }

    /// <summary>The write, or null for a read or a subscription.</summary>
    public RtdbOperation? Operation { get; }

    /// <summary>True when the operation addresses the matched node itself, not something inside it.</summary>
    public bool WholeNode => Path.Equals(Node);

    /// <summary>Value of the matched node now.</summary>
    public JsonNode? Before => Tree.Get(Node);

    /// <summary>Value of the matched node once the whole write is applied.</summary>
    public JsonNode? After => after is null ? Before : after(Node);

    /// <summary>Server changes to commit with the write (e.g. binding a direct-chat room to its partners).</summary>
    public List<TreeChange> Extra { get; }

    public string this[string variable] => variables[variable];

    public bool IsMe(string variable) => string.Equals(variables[variable], UserId, StringComparison.Ordinal);

    public static string? Text(JsonNode? record, string key) =>
        record is JsonObject obj && obj.TryGetPropertyValue(key, out var v) && v is JsonValue value
        && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;

    public static bool Flag(JsonNode? record, string key) =>
        record is JsonObject obj && obj.TryGetPropertyValue(key, out var v) && v is JsonValue value
        && value.GetValueKind() == JsonValueKind.True;
}
