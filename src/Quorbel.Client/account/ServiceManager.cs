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
/// Start-up and sign-in: the process settings, the chain of start-up documents (data.json, the quest
/// list, the glove prices) that ends by starting the hosted services, the user reports of the
/// authentication service, linking, sign-out and account deletion, and the presence writes those need.
/// </summary>
public sealed class ServiceManager : IDisposable
{
    public const int ClientVersion = 240318;
    public const string DataPath = "/Quorbel_24/Login/JSON/data.json";
    public const string QuestListPath = "/Quorbel_24/Quest/QuestList.json";
    public const string PricePath = "/Quorbel_24/Shop/GetPrice_v2.php";
    public const string Available = "available";

    private readonly ClientApp app;
    private readonly Node owner;
    private IPushMessaging? push;
    private bool listening;

    public ServiceManager(ClientApp app, Node owner, Text? text_userid = null, Text? text_email = null, Text? text_provider_id = null)
    {
        this.app = app;
        this.owner = owner;
        this.text_userid = text_userid;
        this.text_email = text_email;
        this.text_provider_id = text_provider_id;
        ApplyProcessSettings();
        owner.Destroyed += _ => Dispose();
    }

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
    public Func<string> CheckDependencies { get; set; }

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
        push = platform.Push;
        if (push is not null)
        {
            push.TokenReceived += OnTokenReceived;
            push.MessageReceived += OnMessageReceived;
        }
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
        StopPush();
        auth?.SignOut();
        app.LoadInGame();
    }

    private IEnumerator CO_DeleteAccount()
    {
        var current = auth?.CurrentUser;
        if (auth is null || current is null) yield break;
        var uid = current.Uid;
        DisconnectRelay();
        yield return CO_MarkOffline();
        StopPush();

        if (reference is { } root)
        {
            foreach (var friend in app.DB().friendList.Select(FriendId).Where(f => f.Length > 0).ToArray())
            {
                var removal = root.Child($"FriendList/{friend}/{uid}").RemoveValue();
                yield return removal;
                if (!removal.IsSuccess) app.Host.Log.LogError($"friend list clean-up at {friend} failed: {removal.Error}");
            }
            foreach (var node in new[] { "Users", "UsersConnection", "UserRooms" })
            {
                var removal = root.Child($"{node}/{uid}").RemoveValue();
                yield return removal;
                if (!removal.IsSuccess) app.Host.Log.LogError($"removing {node}/{uid} failed: {removal.Error}");
            }
        }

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

    // ---- presence ----

    /// <summary>Publishes the user record, then sets the connection record to online in the lobby.</summary>
    public void UpdateMyUserInfo()
    {
        if (reference is null || string.IsNullOrEmpty(app.DB().id)) return;
        app.Host.Start(CO_UpdateMyUserInfo(), owner);
    }

    private IEnumerator CO_UpdateMyUserInfo()
    {
        var db = app.DB();
        var root = reference!;
        var record = new JsonObject
        {
            ["id"] = db.id,
            ["nick"] = db.res_nick,
            ["skin"] = db.skin.DeepClone(),
            ["level"] = db.level,
            ["flag"] = db.flag,
            ["tier"] = db.tier,
            ["token"] = db.token,
            ["favorite"] = false,
            ["block"] = false,
            ["hide"] = false,
            ["timeStamp"] = UI.GetTime(),
            ["isOnline"] = true,
            ["roomState"] = "lobby",
        };
        var write = root.Child("Users/" + db.id).SetRawJsonValue(record.ToJsonString());
        yield return write;
        if (!write.IsSuccess) { app.Host.Log.LogError("publishing the user record failed: " + write.Error); yield break; }
        var state = root.Child("UsersConnection/" + db.id).SetValue(new JsonObject { ["isOnline"] = true, ["roomState"] = "lobby" });
        yield return state;
        if (!state.IsSuccess) app.Host.Log.LogError("setting the connection record failed: " + state.Error);
    }

    public void SetMyState(string roomState)
    {
        var id = app.DB().id;
        if (reference is null || string.IsNullOrEmpty(id)) return;
        reference.Child($"UsersConnection/{id}/roomState").SetValue(JsonValue.Create(roomState))
            .OnCompleted(op => { if (!op.IsSuccess) app.Host.Log.LogError("roomState write failed: " + op.Error); });
    }

    /// <summary>"isOnline" false, then "roomState" "offline", each awaited; failures are only logged.</summary>
    private IEnumerator CO_MarkOffline()
    {
        var id = app.DB().id;
        if (reference is null || string.IsNullOrEmpty(id)) yield break;
        var online = reference.Child($"UsersConnection/{id}/isOnline").SetValue(JsonValue.Create(false));
        yield return online;
        var state = reference.Child($"UsersConnection/{id}/roomState").SetValue(JsonValue.Create("offline"));
        yield return state;
        if (!online.IsSuccess || !state.IsSuccess) app.Host.Log.LogError("marking offline failed: " + (online.Error ?? state.Error));
    }

    // ---- push ----

    private void OnTokenReceived(string token)
    {
        app.Host.Log.Log("OnTokenReceived : " + token);
        app.DB().token = token;
    }

    private void OnMessageReceived(PushMessage message)
    {
        var log = app.Host.Log;
        log.Log("Received a new message from: " + message.From);
        string type;
        string? title, body;
        if (message.Title is not null || message.Body is not null)
        {
            type = "notification";
            (title, body) = (message.Title, message.Body);
        }
        else if (message.Data.Count > 0)
        {
            type = "data";
            title = message.Data.GetValueOrDefault("title");
            body = message.Data.GetValueOrDefault("body");
        }
        else return;
        log.Log("message type: " + type + ", title: " + title + ", body: " + body);
    }

    private void StopPush()
    {
        if (push is null) return;
        push.TokenReceived -= OnTokenReceived;
        push.MessageReceived -= OnMessageReceived;
        push = null;
    }

    private void DisconnectRelay()
    {
        if (app.Platform.Relay is { } relay && relay.IsConnected) relay.Disconnect();
    }

    private static string FriendId(JsonNode? entry) => entry switch
    {
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        JsonObject o => o["id"] is JsonValue id && id.TryGetValue<string>(out var s) ? s : "",
        _ => "",
    };

    /// <summary>The main screen goes away: offline (if a user is known), then stop listening to user changes.</summary>
    public void Dispose()
    {
        var id = app.DB().id;
        if (auth is not null && reference is not null && !string.IsNullOrEmpty(id))
        {
            var root = reference;
            root.Child($"UsersConnection/{id}/isOnline").SetValue(JsonValue.Create(false))
                .OnCompleted(_ => root.Child($"UsersConnection/{id}/roomState").SetValue(JsonValue.Create("offline")));
        }
        if (listening && auth is not null) auth.UserChanged -= OnUserChanged;
        listening = false;
        StopPush();
        auth = null;
    }
}
