using System.Collections;
using System.Text.Json.Nodes;
using Quorbel.Client.Lobby;
using Quorbel.Client.Shell;
using Quorbel.Engine.Logging;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;
using Quorbel.Platform;
using Quorbel.Platform.Auth;
using Quorbel.Platform.Database;
using Quorbel.Platform.Push;

namespace Quorbel.Client.Account;

/// <summary>
/// The hosted services as the game uses them. Start-up and sign-in: the process settings, the chain of
/// start-up documents (data.json, the quest list, the glove prices) that ends by starting the hosted
/// services, the user reports of the authentication service, linking, sign-out and account deletion.
/// Presence: the public user card under "Users" and the connection record under "UsersConnection",
/// written as the player moves between lobby, room and match and as the app pauses, resumes, quits or
/// unloads; the reads the social features use; the push token and received push messages; and the
/// database clean-up of an account deletion. Remote writes are not retried and their failures only logged.
/// </summary>
public sealed class ServiceManager : IDisposable
{
    public const int ClientVersion = 240318;
    public const string DataPath = "/Quorbel_24/Login/JSON/data.json";
    public const string QuestListPath = "/Quorbel_24/Quest/QuestList.json";
    public const string PricePath = "/Quorbel_24/Shop/GetPrice_v2.php";
    public const string Available = "available";
    public const string Users = "Users";
    public const string UsersConnection = "UsersConnection";
    public const string FriendList = "FriendList";
    public const string UserRooms = "UserRooms";

    private readonly ClientApp app;
    private readonly Node? owner;
    private readonly GameLog log;
    private bool listening;
    private bool pushHandlersOn;
    private bool disposed;

    public ServiceManager(ClientApp app, Node? owner, IPresenceProfile? profile = null,
        Text? text_userid = null, Text? text_email = null, Text? text_provider_id = null)
    {
        this.app = app;
        this.owner = owner;
        log = app.Host.Log;
        Profile = profile ?? new DbPresenceProfile(app.DB());
        this.text_userid = text_userid;
        this.text_email = text_email;
        this.text_provider_id = text_provider_id;
        ApplyProcessSettings();
        app.Host.Loop.Paused += OnPause;
        app.Host.Loop.Resumed += OnResume;
        app.Host.Loop.Quitting += OnQuit;
        if (owner is not null) owner.Destroyed += _ => Dispose();
    }

    /// <summary>A presence-only manager (no sign-in screen): the profile values come from <paramref name="profile"/>.</summary>
    public ServiceManager(ClientApp app, IPresenceProfile profile) : this(app, null, profile)
    {
    }

    /// <summary>What the presence records are written from.</summary>
    public IPresenceProfile Profile { get; }

    /// <summary>Root of the realtime tree database: the one taken at service start, else the client's own.</summary>
    public IDbReference? Reference => reference ?? app.Platform.Database?.Root;

    /// <summary>Raised with each new push token, for the settings screen to show it.</summary>
    public event Action<string>? TokenShown;

    public int version { get; private set; }
    public bool initDone { get; private set; }
    public IDbReference? reference { get; private set; }
    public IAuthClient? auth { get; private set; }
    public IAuthUser? user { get; private set; }
    public bool signedIn { get; private set; }

    /// <summary>The panel shown when an anonymous player signs out (its confirm deletes the account).</summary>
    public Node? p_anonymous_logout { get; set; }

    public Text? text_userid { get; }
    public Text? text_email { get; }
    public Text? text_provider_id { get; }

    /// <summary>The provider id shown with the account: the last linked method's, else the user's own.</summary>
    public string ShownProviderId { get; private set; } = "";

    /// <summary>The process options this screen asks of the window (the desktop applies them).</summary>
    public ProcessSettings Process { get; private set; } = ProcessSettings.Game;

    /// <summary>Answers the dependency check of the hosted services; "available" when the sign-in service exists.</summary>
    public Func<string> CheckDependencies { get; set; } = () => "unavailable";

    private UIManager UI => app.Get<UIManager>()!;

    private void ApplyProcessSettings()
    {
        initDone = false;
        Process = ProcessSettings.Game;
        reference = null;
        CheckDependencies = () => app.Platform.Auth is not null ? Available : "unavailable";
    }

    /// <summary>Runs the start-up chain; the services start when it completes.</summary>
    public void Start() => app.Host.Start(CO_GetData(), owner);

    public IEnumerator CO_GetData()
    {
        UI.OpenLoading();
        var call = app.Backend.Get(DataPath);
        yield return call;
        if (!call.IsSuccess) yield break;
        UI.CloseLoading();
        version = ClientVersion;
        var db = app.DB();
        if (call.Json is JsonObject doc)
        {
            db.data = doc;
            if (doc["gold"] is JsonArray gold) db.gold_data = (JsonArray)gold.DeepClone();
            if (doc["gem"] is JsonArray gem) db.gem_data = (JsonArray)gem.DeepClone();
            if (doc["ai_level"] is JsonArray ai) db.ai_skill = (JsonArray)ai.DeepClone();
        }
        app.Host.Log.Log(call.Text);
        yield return CO_GetQuestList();
    }

    public IEnumerator CO_GetQuestList()
    {
        UI.OpenLoading();
        var call = app.Backend.Get(QuestListPath);
        yield return call;
        if (!call.IsSuccess) yield break;
        UI.CloseLoading();
        if (call.Json is JsonObject quests) app.DB().questList = quests;
        yield return CO_InitShopDB();
    }

    public IEnumerator CO_InitShopDB()
    {
        UI.OpenLoading();
        var call = app.Backend.Post(PricePath, new BackendForm { { "data_type", "glove" }, { "sort_type", "new_item" }, { "price_type", "all" } });
        yield return call;
        if (!call.IsSuccess) yield break;
        UI.CloseLoading();
        var db = app.DB();
        if (call.Json is JsonArray prices)
        {
            db.shop_price = prices;
            db.shop_glove = prices;
        }
        db.token = DBManager.PlaceholderToken;
        // The dependency answer arrives on the main thread; only "available" starts the services.
        yield return null;
        if (CheckDependencies() == Available) InitializeServices();
        else app.Host.Log.LogError("hosted services unavailable");
    }

    /// <summary>Starts the hosted services and reports the current user at once (a user kept from an earlier launch signs in by itself).</summary>
    public void InitializeServices()
    {
        if (initDone) return;
        var platform = app.Platform;
        StartPush();
        auth = platform.Auth;
        reference = platform.Database?.Root;
        if (auth is null)
        {
            app.Host.Log.LogError("no authentication service on this device");
            return;
        }
        initDone = true;
        if (auth is NetworkAuthClient network) network.Start(app.Host.Inbox, app.Host.Log);
        auth.UserChanged += OnUserChanged;
        listening = true;
        AuthStateChanged();
    }

    private void OnUserChanged(IAuthUser? _) => AuthStateChanged();

    public void AuthStateChanged()
    {
        if (auth is null) return;
        var current = auth.CurrentUser;
        if (ReferenceEquals(current, user)) return;
        signedIn = current is not null && !ReferenceEquals(current, user);
        user = current;
        if (!signedIn || current is null) return;

        var db = app.DB();
        db.isAnonymous = current.IsAnonymous;
        db.providerId = current.ProviderId;
        db.email = current.Email;
        db.id = current.Uid;
        ShownProviderId = current.ProviderData.Count > 0 ? current.ProviderData[^1].ProviderId : current.ProviderId;
        if (text_provider_id is not null) text_provider_id.Content = ShownProviderId;
        if (text_userid is not null) text_userid.Content = current.Uid;
        if (text_email is not null) text_email.Content = current.Email ?? "";

        var login = app.Get<LoginManager>();
        if (login is null) return;
        var settings = app.Host.Settings;
        if (settings.HasKey("nick")) login.AlreadyUserLogin(settings.GetString("nick"), current.Uid, current.IsAnonymous);
        else login.CheckUID(current.Uid, db.flag);
    }

    /// <summary>Links a credential to the current user; success reloads from the boot screen, failure opens the error report.</summary>
    public void LinkAccount(AuthCredential credential)
    {
        if (auth is null) return;
        UI.OpenLoading();
        auth.LinkWithCredential(credential).OnCompleted(op =>
        {
            if (op.IsSuccess)
            {
                app.Host.Screens.Load(BootScreen.ScreenName);
                return;
            }
            UI.CloseLoading();
            UI.OpenErrorReport(op.Error ?? "");
        });
    }

    public void LogOut()
    {
        if (app.DB().isAnonymous)
        {
            if (p_anonymous_logout is not null) UI.OpenPanel(p_anonymous_logout);
            return;
        }
        app.Host.Start(CO_LogOut(), owner);
    }

    /// <summary>An anonymous account cannot sign in again once signed out, so signing out deletes it.</summary>
    public void LogoutAnonymous() => DeleteAccount();

    public void DeleteAccount() => app.Host.Start(CO_DeleteAccount(), owner);

    private IEnumerator CO_LogOut()
    {
        DisconnectRelay();
        yield return CO_MarkOffline();
        auth?.SignOut();
        app.LoadInGame();
    }

    private IEnumerator CO_DeleteAccount()
    {
        var current = auth?.CurrentUser;
        if (auth is null || current is null) yield break;
        var uid = current.Uid;
        DisconnectRelay();
        yield return CO_DeleteMyDatabaseEntries();

        // The backend accepts the deleted user's last token for the account's own deletion.
        var tokenOp = auth.GetIdToken();
        yield return tokenOp;
        var token = tokenOp.Result;
        var deletion = auth.DeleteUser();
        yield return deletion;
        if (!deletion.IsSuccess)
        {
            UI.OpenErrorReport(deletion.IsCancelled ? "DeleteAsync was canceled." : deletion.Error ?? "");
            yield break;
        }

        var previous = app.Backend.TokenProvider;
        app.Backend.TokenProvider = () => token;
        BackendCall call;
        try { call = app.Get<LoginManager>()!.DeleteDB(uid); }
        finally { app.Backend.TokenProvider = previous; }
        yield return call;
        UI.CloseLoading();
        if (call.Is("success"))
        {
            app.Host.Settings.DeleteAll();
            app.LoadInGame();
        }
        else UI.OpenToast(UI.TransText("k_fault_message_08"));
    }

    /// <summary>Shows the localised text of a service failure (an exact match of the known texts, else the general one).</summary>
    public void CheckFaultMessage(string? message) => UI.OpenToast(UI.TransText(FaultMessages.KeyFor(message)));

    // ---- presence writes ----

    /// <summary>Publishes the user card, then sets the connection record to online in the lobby.</summary>
    public SequenceHandle? UpdateMyUserInfo() =>
        HasId(out _) && Reference is not null ? app.Host.Start(CO_UpdateMyUserInfo(), owner) : null;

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
        if (listening && auth is not null) auth.UserChanged -= OnUserChanged;
        listening = false;
        app.Host.Loop.Paused -= OnPause;
        app.Host.Loop.Resumed -= OnResume;
        app.Host.Loop.Quitting -= OnQuit;
        StopPush();
        var signedInHere = auth is not null || app.Platform.Auth is not null;
        auth = null;
        if (!signedInHere || !HasId(out var id) || Reference is not { } root)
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

    /// <summary>The own user card record as it is written to "Users", friend lists and requests.</summary>
    public JsonObject UserCard(string id) => new()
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

    private void DisconnectRelay()
    {
        if (app.Platform.Relay is { } relay && relay.IsConnected) relay.Disconnect();
    }
}
