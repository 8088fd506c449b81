using System.Text.Json;
using System.Text.Json.Nodes;
using Quorbel.Platform.Database;
using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Platform.RealtimeDb;

/// <summary>
/// A location of the tree. A reference made by <see cref="Push"/> stands for a child the server has not
/// named yet: its first write appends under a key the server generates (so keys of all clients sort in
/// the order the server took them), and from then on <see cref="Key"/> and <see cref="Path"/> are that key's.
/// </summary>
public sealed class DbReference : DbQuery, IDbReference
{
    private readonly RtdbPath? appendUnder;
    private RtdbPath? path;

    internal DbReference(RealtimeDbClient client, RtdbPath path) : base(client, null, null) => this.path = path;

    private DbReference(RealtimeDbClient client, RtdbPath appendUnder, bool _) : base(client, null, null) => this.appendUnder = appendUnder;

    /// <summary>The path; for a pushed reference before its first write completed, the parent's path.</summary>
    public string Path => (path ?? appendUnder!).ToString();

    /// <summary>The last segment; null for the root and for a pushed reference until its first write completed.</summary>
    public string? Key => path?.Key;

    /// <summary>True for a pushed reference whose key the server has not given yet.</summary>
    public bool IsPendingAppend => path is null;

    public IDbReference Child(string relative)
    {
        ArgumentNullException.ThrowIfNull(relative);
        try
        {
            return new DbReference(Client, ResolvedPath("make a child of").Child(relative));
        }
        catch (RtdbException ex)
        {
            throw new ArgumentException(ex.Message, nameof(relative), ex);
        }
    }

    public IDbReference Push() => new DbReference(Client, ResolvedPath("push under"), true);

    public PlatformOperation SetValue(JsonNode? value) =>
        Write("set", value?.ToJsonString());

    public PlatformOperation SetRawJsonValue(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var _ = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            return PlatformOperation.Done($"set {Path}", "the value is not valid JSON: " + ex.Message);
        }
        return Write("set", json);
    }

    public PlatformOperation UpdateChildren(JsonObject values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (path is null)
            return PlatformOperation.Done($"update {Path}", "a pushed location is named by its first write");
        var children = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var (key, value) in values)
            children[key] = value?.ToJsonString();
        return Client.Update(path, children);
    }

    public PlatformOperation RemoveValue()
    {
        if (path is null)
            return PlatformOperation.Done($"remove {Path}", "a pushed location is named by its first write");
        return Client.Set(path, null, "remove");
    }

    internal RtdbPath ResolvedPath(string what) =>
        path ?? throw new InvalidOperationException($"can't {what} a pushed location before its first write named it");

    internal void Resolve(string key) => path = appendUnder!.Child(key);

    public override string ToString() => Path;

    private PlatformOperation Write(string verb, string? json)
    {
        if (path is not null)
            return Client.Set(path, json, verb);
        if (json is null || json == "null")
            return PlatformOperation.Done($"push {Path}", "a pushed location needs a value");
        return Client.Append(this, appendUnder!, json);
    }
}
