using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Engine.Logging;
using Quorbel.Platform;
using Quorbel.Platform.Database;

namespace Quorbel.Client.Social;

/// <summary>
/// The social features' way into the realtime tree database: node names, safe references for ids
/// that come from other players, and writes whose failures are only logged.
/// </summary>
public sealed class SocialDb
{
    public const string Users = "Users";
    public const string UsersConnection = "UsersConnection";
    public const string FriendList = "FriendList";
    public const string RequestList = "RequestList";
    public const string BanList = "BanList";
    public const string UserRooms = "UserRooms";
    public const string Messages = "Messages";
    public const string FreeBoard = "FreeBoard";
    public const string ClanMessages = "ClanMessages";
    public const string MailList = "MailList";
    public const string DataEvent = "DataEvent";

    private readonly ClientApp app;

    public SocialDb(ClientApp app) => this.app = app;

    public GameLog Log => app.Host.Log;

    /// <summary>The signed-in player's id, or "" before sign-in.</summary>
    public string MyId => app.DB().id ?? "";

    /// <summary>The database root: the one the services started with, else the client's own.</summary>
    public IDbReference? Root => app.Get<ServiceManager>()?.Reference ?? app.Platform.Database?.Root;

    /// <summary>The node at a path, or null (logged) when there is no database or a segment can't be a key.</summary>
    public IDbReference? At(string path)
    {
        if (Root is not { } root) return null;
        try
        {
            return root.Child(path);
        }
        catch (ArgumentException e)
        {
            Log.LogError($"bad database path {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Replaces a node's value, not awaited by the player; a failure is logged.</summary>
    public PlatformOperation Set(string path, JsonNode? value) => Logged(At(path)?.SetValue(value), "set " + path);

    public PlatformOperation SetRaw(string path, string json) => Logged(At(path)?.SetRawJsonValue(json), "set " + path);

    public PlatformOperation Remove(string path) => Logged(At(path)?.RemoveValue(), "remove " + path);

    /// <summary>Appends under a new insertion-ordered key.</summary>
    public PlatformOperation Append(string path, JsonObject record)
    {
        var node = At(path)?.Push();
        return Logged(node?.SetRawJsonValue(record.ToJsonString()), "push " + path);
    }

    /// <summary>Reads once; a missing database or a bad path gives a failed read.</summary>
    public PlatformOperation<DbSnapshot> Read(string path) => Read(At(path), path);

    public PlatformOperation<DbSnapshot> Read(IDbQuery? query, string what)
    {
        if (query is null) return PlatformOperation<DbSnapshot>.Failed("read " + what, "no database");
        var op = query.GetValue();
        op.OnCompleted(o =>
        {
            if (!o.IsSuccess) Log.LogError($"read {what} failed: {o.Error}");
        });
        return op;
    }

    /// <summary>Whether a node exists; false when it can't be read.</summary>
    public PlatformOperation<bool> Exists(string path)
    {
        var result = new PlatformOperation<bool>("exists " + path);
        Read(path).OnCompleted(o =>
        {
            var read = (PlatformOperation<DbSnapshot>)o;
            result.Succeed(read.IsSuccess && read.Result!.Exists);
        });
        return result;
    }

    private PlatformOperation Logged(PlatformOperation? op, string what)
    {
        if (op is null)
        {
            Log.LogError(what + ": no database");
            return PlatformOperation.Done(what, "no database");
        }
        op.OnCompleted(o =>
        {
            if (!o.IsSuccess) Log.LogError($"{what} failed: {o.Error}");
        });
        return op;
    }

    /// <summary>The record as a JSON object, or null when the text is empty or not an object.</summary>
    public static JsonObject? ParseObject(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            return JsonNode.Parse(json) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>The entry of a social list with that "id" (or other key), or null.</summary>
    public static JsonObject? Find(JsonArray list, string id, string key = "id") =>
        list.OfType<JsonObject>().FirstOrDefault(o => o[key] is JsonValue v && v.TryGetValue<string>(out var s) && s == id);

    /// <summary>Drops every entry with that id; true when one was there.</summary>
    public static bool Drop(JsonArray list, string id, string key = "id")
    {
        var found = false;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i] is JsonObject o && o[key] is JsonValue v && v.TryGetValue<string>(out var s) && s == id)
            {
                list.RemoveAt(i);
                found = true;
            }
        }
        return found;
    }
}
