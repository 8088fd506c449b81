using System.Collections;
using System.Text.Json.Nodes;
using Quorbel.Client.Shell;
using Quorbel.Engine.Logging;
using Quorbel.Engine.Sequences;
using Quorbel.Platform;
using Quorbel.Platform.Database;
using Quorbel.Platform.Push;

namespace Quorbel.Client.Account;

/// <summary>
/// The hosted services as the game uses them. This is the presence half: the public user card under
/// "Users" and the connection record under "UsersConnection", written as the player moves between
/// lobby, room and match and as the app pauses, resumes, quits or unloads; the reads the social
/// features use; the push token and received push messages; and the database clean-up of an account
/// deletion. Remote writes are not retried and their failures only logged.
/// </summary>
public sealed class ServiceManager : IDisposable
{
    public const string Users = "Users";
    public const string UsersConnection = "UsersConnection";
    public const string FriendList = "FriendList";
    public const string UserRooms = "UserRooms";

    private readonly ClientApp app;
    private readonly GameLog log;
    private bool pushHandlersOn;
    private bool disposed;

    public ServiceManager(ClientApp app, IPresenceProfile profile)
    {
        this.app = app;
        Profile = profile;
        log = app.Host.Log;
        app.Host.Loop.Paused += OnPause;
        app.Host.Loop.Resumed += OnResume;
        app.Host.Loop.Quitting += OnQuit;
    }

    public IPresenceProfile Profile { get; }

    /// <summary>Root of the realtime tree database; null when the client has none.</summary>
    public IDbReference? Reference => app.Platform.Database?.Root;

    /// <summary>Raised with each new push token, for the settings screen to show it.</summary>
    public event Action<string>? TokenShown;

    // ---- presence writes ----

    /// <summary>Publishes the user card, then sets the connection record to online in the lobby.</summary>
    public SequenceHandle? UpdateMyUserInfo() =>
        HasId(out _) && Reference is not null ? app.Host.Start(CO_UpdateMyUserInfo()) : null;

    public IEnumerator CO_UpdateMyUserInfo()
    {
        if (!HasId(out var id) || Reference is not { } root)
            yield break;
        var card = root.Child($"{Users}/{id}").SetRawJsonValue(UserCard(id).ToJsonString());
        yield return card;
        if (!card.IsSuccess)
        {
            LogWriteFailure(card);
            yield break;
        }
        var presence = root.Child($"{UsersConnection}/{id}").SetRawJsonValue(
            new JsonObject { ["isOnline"] = true, ["roomState"] = "lobby" }.ToJsonString());
        yield return presence;
        if (!presence.IsSuccess)
            LogWriteFailure(presence);
    }

    /// <summary>Sets "UsersConnection"/own id/"roomState".</summary>
    public void SetMyState(string roomState)
    {
        if (HasId(out var id))
            Write($"{UsersConnection}/{id}/roomState", roomState);
    }

    /// <summary>Marks the player offline ("isOnline" false, then "roomState" "offline", each awaited) and stops push handling: the first step of a sign-out or a deletion.</summary>
    public IEnumerator CO_MarkOffline()
    {
        if (HasId(out var id) && Reference is { } root)
        {
            var online = root.Child($"{UsersConnection}/{id}/isOnline").SetValue(false);
            yield return online;
            if (!online.IsSuccess)
                LogWriteFailure(online);
            var state = root.Child($"{UsersConnection}/{id}/roomState").SetValue("offline");
            yield return state;
            if (!state.IsSuccess)
                LogWriteFailure(state);
        }
        StopPush();
    }

    /// <summary>
    /// The database part of an account deletion: mark offline and stop push handling; remove this
    /// player from every friend's list, one after the other; then remove "Users", "UsersConnection" and
    /// "UserRooms" of the player, in that order. The sign-in account is deleted after this.
    /// </summary>
    public IEnumerator CO_DeleteMyDatabaseEntries()
    {
        yield return CO_MarkOffline();
        if (!HasId(out var id) || Reference is not { } root)
            yield break;
        foreach (var friend in Profile.FriendIds.ToArray())
            yield return Remove(root, $"{FriendList}/{friend}/{id}");
        yield return Remove(root, $"{Users}/{id}");
        yield return Remove(root, $"{UsersConnection}/{id}");
        yield return Remove(root, $"{UserRooms}/{id}");
    }

    // ---- reads ----

    /// <summary>The raw JSON of "Users"/id, or an empty text when absent or unreadable.</summary>
    public PlatformOperation<string> GetUserInfo(string id) => ReadText($"{Users}/{id}");

    /// <summary>The raw JSON of "UsersConnection"/id, or an empty text.</summary>
    public PlatformOperation<string> GetConnectionInfo(string id) => ReadText($"{UsersConnection}/{id}");

    /// <summary>Whether player <paramref name="id"/> has blocked this player: "FriendList"/id/own id/"block", false when absent.</summary>
    public PlatformOperation<bool> CheckBlock(string id)
    {
        var result = new PlatformOperation<bool>($"CheckBlock {id}");
        if (!HasId(out var me) || Reference is not { } root || !TryChild(root, $"{FriendList}/{id}/{me}/block", out var node))
        {
            result.Succeed(false);
            return result;
        }
        node.GetValue().OnCompleted(op =>
        {
            var read = (PlatformOperation<DbSnapshot>)op;
            if (!read.IsSuccess)
                log.LogError($"CheckBlock {id} failed: {read.Error}");
            var value = read.IsSuccess ? read.Result!.Value : null;
            result.Succeed(value is JsonValue v && v.TryGetValue<bool>(out var blocked) && blocked);
        });
        return result;
    }

    // ---- push messaging ----

    /// <summary>Starts handling push tokens and messages (at service start).</summary>
    public void StartPush()
    {
        if (pushHandlersOn || app.Platform.Push is not { } push)
            return;
        pushHandlersOn = true;
        push.TokenReceived += OnTokenReceived;
        push.MessageReceived += OnMessageReceived;
        if (push.Token is { } token)
            OnTokenReceived(token);
    }

    public void StopPush()
    {
        if (!pushHandlersOn || app.Platform.Push is not { } push)
            return;
        pushHandlersOn = false;
        push.TokenReceived -= OnTokenReceived;
        push.MessageReceived -= OnMessageReceived;
    }

    public void OnTokenReceived(string token)
    {
        log.Log("OnTokenReceived : " + token);
        Profile.Token = token;
        TokenShown?.Invoke(token);
    }

    public void OnMessageReceived(PushMessage message)
    {
        log.Log("Received a new message from: " + message.From);
        string type, title, body;
        if (message.Title is not null || message.Body is not null)
        {
            (type, title, body) = ("notification", message.Title ?? "", message.Body ?? "");
        }
        else if (message.Data.Count > 0)
        {
            (type, title, body) = ("data", message.Data.GetValueOrDefault("title") ?? "", message.Data.GetValueOrDefault("body") ?? "");
        }
        else
        {
            (type, title, body) = ("", "", "");
        }
        log.Log("message type: " + type + ", title: " + title + ", body: " + body);
    }

    // ---- lifecycle ----

    /// <summary>The main screen is unloading: offline in two steps (the second after the first is stored), push handling ends.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        app.Host.Loop.Paused -= OnPause;
        app.Host.Loop.Resumed -= OnResume;
        app.Host.Loop.Quitting -= OnQuit;
        StopPush();
        if (app.Platform.Auth is null || !HasId(out var id) || Reference is not { } root)
            return;
        var statePath = $"{UsersConnection}/{id}/roomState";
        root.Child($"{UsersConnection}/{id}/isOnline").SetValue(false).OnCompleted(first =>
        {
            if (!first.IsSuccess)
                LogWriteFailure(first);
            var second = root.Child(statePath).SetValue("offline");
            second.OnCompleted(s =>
            {
                if (!s.IsSuccess)
                    LogWriteFailure(s);
            });
        });
    }

    private void OnPause()
    {
        if (HasId(out var id))
            Write($"{UsersConnection}/{id}/isOnline", false);
    }

    private void OnResume()
    {
        if (HasId(out var id))
            Write($"{UsersConnection}/{id}/isOnline", true);
    }

    private void OnQuit()
    {
        if (!HasId(out var id))
            return;
        Write($"{UsersConnection}/{id}/isOnline", false);
        Write($"{UsersConnection}/{id}/roomState", "offline");
    }

    // ---- helpers ----

    private JsonObject UserCard(string id) => new()
    {
        ["id"] = id,
        ["nick"] = Profile.ResNick,
        ["skin"] = Profile.Skin.DeepClone(),
        ["level"] = Profile.Level,
        ["flag"] = Profile.Flag,
        ["tier"] = Profile.Tier,
        ["token"] = Profile.Token,
        ["favorite"] = false,
        ["block"] = false,
        ["hide"] = false,
        ["timeStamp"] = app.Get<UIManager>() is { } ui ? ui.GetTime() : UIManager.GetTime(app.WallClock.GetUtcNow()),
        ["isOnline"] = true,
        ["roomState"] = "lobby",
    };

    private bool HasId(out string id)
    {
        id = Profile.Id;
        return !string.IsNullOrEmpty(id);
    }

    /// <summary>A single-field write, not waited for.</summary>
    private void Write(string path, JsonNode value)
    {
        if (Reference is not { } root || !TryChild(root, path, out var node))
            return;
        node.SetValue(value).OnCompleted(op =>
        {
            if (!op.IsSuccess)
                LogWriteFailure(op);
        });
    }

    private PlatformOperation Remove(IDbReference root, string path)
    {
        if (!TryChild(root, path, out var node))
            return PlatformOperation.Done("remove " + path, "bad path");
        return node.RemoveValue().OnCompleted(op =>
        {
            if (!op.IsSuccess)
                LogWriteFailure(op);
        });
    }

    private PlatformOperation<string> ReadText(string path)
    {
        var result = new PlatformOperation<string>("read " + path);
        if (Reference is not { } root || !TryChild(root, path, out var node))
        {
            result.Succeed("");
            return result;
        }
        node.GetValue().OnCompleted(op =>
        {
            var read = (PlatformOperation<DbSnapshot>)op;
            if (!read.IsSuccess)
                log.LogError($"read {path} failed: {read.Error}");
            result.Succeed(read.IsSuccess ? read.Result!.GetRawJsonValue() ?? "" : "");
        });
        return result;
    }

    /// <summary>An id from outside that can't be a key reads as absent instead of throwing.</summary>
    private bool TryChild(IDbReference root, string path, out IDbReference node)
    {
        try
        {
            node = root.Child(path);
            return true;
        }
        catch (ArgumentException ex)
        {
            log.LogError($"bad database path {path}: {ex.Message}");
            node = root;
            return false;
        }
    }

    private void LogWriteFailure(PlatformOperation op) => log.LogError($"{op.Name} failed: {op.Error}");
}
