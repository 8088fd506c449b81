/*
 * Checks guest and email sign-up, nickname and flag choice, linking and deletion of an account,
 * each on a live server of its own. A test gives TestClient a temporary data folder, works the
 * panels and waits for the screen that should follow. Toasts pass by, so they are collected while
 * the client runs instead of being looked up afterwards. The data folder carries the sign-in from
 * one launch to the next, so reusing it means the same device and a new one means a fresh install.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Client.Account;
using Quorbel.Client.Lobby;
using Quorbel.Client.Shell;
using Quorbel.Client.Tests.Support;
using Quorbel.Server.Backend.Accounts;

namespace Quorbel.Client.Tests.Account;

/// <summary>Sign-in to lobby against the real server, driven through the screens by node name.</summary>
public sealed class SignInFlowTests : IAsyncLifetime
{
    private LiveServer server = null!;
    /// <summary>
    /// Folders made by the running test, kept so that DisposeAsync can remove them even when the
    /// test fails halfway.
    /// </summary>
    private readonly List<string> folders = new();

    public async Task InitializeAsync() => server = await LiveServer.StartAsync();

    public async Task DisposeAsync()
    {
        // The clients were already disposed by their using statements when the test ended;
        // stopping the server next leaves the folders for last.
        await server.DisposeAsync();
        foreach (var f in folders) TempFolder.Remove(f);
    }

    private string NewFolder()
    {
        var f = TempFolder.Make("quorbel-client");
        folders.Add(f);
        return f;
    }

    [Fact]
    public async Task New_guest_picks_a_free_nickname_reaches_the_lobby_and_comes_back_signed_in()
    {
        // Occupies the nickname on the server beforehand, so that the client meets a real refusal
        // further down.
        await TakeNickAsync("Taken");
        var folder = NewFolder();
        string uid;
        // The first client must be disposed before the second opens the same folder, hence the
        // explicit block. The uid is declared outside it to be compared across launches.
        using (var client = new TestClient(server.BaseAddress, folder))
        {
            client.GuestToNickPanel();
            Assert.True(client.Db.isAnonymous);

            // Spaces only: refused here, the panel stays.
            client.CreateNick("   ");
            // The condition never holds, so toasts are gathered for the full half second.
            Assert.Contains(client.App.Host.TransText("k_enter_nick"), client.ToastsWhile(() => false, maxSeconds: 0.5));
            Assert.True(client.Ui.IsShown("p_enter_nick"));

            client.CreateNick("Taken");
            var taken = client.App.Host.TransText("k_already_registered");
            // This wait ends as soon as the toast shows the expected text, since the refusal has
            // to come back from the server.
            Assert.Contains(taken, client.ToastsWhile(() => client.App.Get<UIManager>()!.text_toast.Content == taken));
            Assert.True(client.Ui.IsShown("p_enter_nick"));
            Assert.Null(client.Db.nick);

            client.CreateNick("철수");
            client.WaitForLobby();
            // A ready lobby does not mean a loaded bundle, so the pictures get a wait of their own
            // before they are counted.
            client.WaitFor(() => client.App.Get<LoadDB>()!.IsLoaded, "the picture bundle");
            uid = client.Db.id!;
            Assert.Equal(client.Auth.CurrentUser!.Uid, uid);
            Assert.Equal("철수", client.Db.nick);
            Assert.Contains("철수", client.Ui.TextOf("text_nick"));
            Assert.Equal("1", client.Ui.TextOf("text_level"));
            Assert.Equal("0 / 50", client.Ui.TextOf("text_exp"));
            Assert.False(client.Ui.IsShown("p_login"));
            Assert.False(client.Ui.IsShown("p_update"));

            // Bundle: the glove word wins over "top"; "hat" files nowhere but counts.
            var images = client.App.ImageDb();
            Assert.Equal(["bundle/gloves_000", "bundle/gloves_top_001"], images.glove);
            // The name gloves_top_001 holds both words; an empty list proves that it was filed
            // once, not under each match.
            Assert.Empty(images.top);
            Assert.Equal("3 / 3", client.Ui.TextOf("text_progress"));
        }

        // A new launch with the kept sign-in goes straight to the lobby: no input, no nickname panel.
        using (var again = new TestClient(server.BaseAddress, folder))
        {
            var nickPanelSeen = false;
            again.WaitFor(() =>
            {
                // Accumulated on every pass, because a panel that flashed up and closed again
                // would be missed by one look at the end.
                nickPanelSeen |= again.Ui.IsShown("p_enter_nick");
                return again.LobbyReady;
            }, "the lobby on the second launch");
            Assert.False(nickPanelSeen);
            Assert.Equal(uid, again.Db.id);
            Assert.Equal("철수", again.Db.nick);
            // The bundle now comes from the version cache in the data folder.
            again.WaitFor(() => again.App.Get<LoadDB>()!.IsLoaded, "the cached bundle");
            // One file after two launches: the second launch added no further copy.
            Assert.Single(Directory.GetFiles(Path.Combine(folder, "bundle-cache")));
        }
    }

    [Fact]
    public void A_flag_chosen_on_the_nickname_step_goes_with_the_new_account()
    {
        using var client = new TestClient(server.BaseAddress, NewFolder());
        client.GuestToNickPanel();

        // There is no account to save to yet: both the close button (which Escape presses) and the
        // confirm keep the choice for the new account and leave the nickname panel usable.
        client.Ui.Click("btn_nick_flag");
        client.Settle();
        client.Ui.Click("p_change_flag/window/flags/flag_5");
        client.Ui.Click("btn_close_flag");
        client.Settle();
        Assert.False(client.Ui.IsShown("p_change_flag"));
        Assert.Equal(5, client.Db.flag);

        // The second choice differs from the first, so the 3 read below cannot be a leftover of
        // the 5 kept by the close button.
        client.Ui.Click("btn_nick_flag");
        client.Settle();
        client.Ui.Click("p_change_flag/window/flags/flag_3");
        client.Ui.Click("btn_save_flag");
        client.Settle();
        Assert.False(client.Ui.IsShown("p_change_flag"));
        Assert.True(client.Ui.IsShown("p_enter_nick"));
        // The choice is also in the saved settings under "flag", before any account exists.
        Assert.Equal(3, client.App.Host.Settings.GetInt("flag"));

        client.CreateNick("Flagger");
        client.WaitForLobby();
        Assert.Equal(3, client.Db.flag); // as the backend's new record has it
    }

    [Fact]
    public void Email_sign_up_with_a_five_character_password_shows_the_short_password_text()
    {
        using var client = new TestClient(server.BaseAddress, NewFolder());
        // Waits for the sign-in state to be reported as well as for the screen, so that typing
        // does not race with the check for a kept sign-in.
        client.WaitFor(() => client.SignInShown && client.Auth.HasReported, "the sign-in screen");
        client.Ui.Type("if_email", "short@example.com");
        client.Ui.Type("if_password", "12345");
        client.Ui.Click("btn_email_signup");
        var expected = client.App.Host.TransText("k_fault_message_06");
        // Guards the check below: if the lookup merely returned the key, a toast showing that raw
        // key would pass.
        Assert.NotEqual("k_fault_message_06", expected);
        var toasts = client.ToastsWhile(() => client.App.Get<UIManager>()!.text_toast.Content == expected);
        Assert.Contains(expected, toasts);
        Assert.Null(client.Auth.CurrentUser);
        Assert.True(client.Ui.IsShown("p_login"));
    }

    [Fact]
    public void Linking_a_guest_keeps_the_user_id_and_reloads_from_boot()
    {
        using var client = new TestClient(server.BaseAddress, NewFolder());
        client.GuestToNickPanel();
        client.CreateNick("Linker");
        client.WaitForLobby();
        // Taken before linking; the same id afterwards proves that the guest account was upgraded
        // and not replaced.
        var uid = client.Db.id;

        client.Ui.Click("btn_account");
        client.Settle();
        client.Ui.Click("btn_anonymous");
        client.Settle();
        client.Ui.Type("if_anonymous_email", "linker@example.com");
        client.Ui.Type("if_anonymous_password", "secret123");
        client.Ui.Click("btn_link_email");
        // The old lobby is still up after the click. Without first seeing the boot screen, the
        // next wait could be satisfied by that old lobby.
        client.WaitFor(() => client.App.Host.Screens.CurrentName == BootScreen.ScreenName, "the boot screen");

        client.WaitForLobby("the lobby after linking");
        Assert.Equal(uid, client.Db.id);
        Assert.False(client.Db.isAnonymous);
        Assert.Equal("linker@example.com", client.Db.email);
        Assert.Equal("linker@example.com", client.Ui.TextOf("text_email"));
    }

    [Fact]
    public async Task Deleting_an_account_removes_it_and_the_settings()
    {
        var folder = NewFolder();
        using var client = new TestClient(server.BaseAddress, folder);
        client.WaitFor(() => client.SignInShown && client.Auth.HasReported, "the sign-in screen");
        client.Ui.Type("if_email", "leaver@example.com");
        client.Ui.Type("if_password", "secret123");
        client.Ui.Click("btn_email_signup");
        client.WaitFor(() => client.Ui.IsShown("p_enter_nick"), "the nickname panel");
        client.Settle();
        client.CreateNick("Leaver");
        client.WaitForLobby();
        var uid = client.Db.id!;
        // Makes the later check for empty settings meaningful, since there is something to clear.
        Assert.True(client.App.Host.Settings.HasKey("flag"));

        client.Ui.Click("btn_account");
        client.Settle();
        // The first tap only asks; cancelling keeps everything.
        client.Ui.Click("btn_delete_account");
        client.Settle();
        Assert.True(client.Ui.IsShown("p_delete_account"));
        client.Ui.Click("btn_close_delete_account");
        client.Settle();
        Assert.False(client.Ui.IsShown("p_delete_account"));
        Assert.Equal(uid, client.Auth.CurrentUser?.Uid);
        // Asks the server's own account service, which returns a result while the account exists
        // and null once it is gone, so the check does not rest on what the client believes.
        Assert.NotNull(await server.Services.GetRequiredService<AccountService>().SignInAsync(uid, default));

        client.Ui.Click("btn_delete_account");
        client.Settle();
        client.Ui.Click("btn_delete_account_confirm");
        // The pattern also fails while no LobbyManager exists, so the wait ends with one that is
        // present but not ready, together with the signed-out user and the visible sign-in screen.
        client.WaitFor(() => client.Auth.CurrentUser is null && client.SignInShown && client.App.Get<LobbyManager>() is { IsReady: false }, "the reloaded sign-in screen");

        Assert.Empty(client.App.Host.Settings.Keys);
        Assert.Null(await server.Services.GetRequiredService<AccountService>().SignInAsync(uid, default));
        // With the session file gone, the next launch from this folder has no sign-in to restore.
        Assert.False(File.Exists(Path.Combine(folder, AuthSessionStoreFileName)));
    }

    private const string AuthSessionStoreFileName = Quorbel.Platform.Auth.AuthSessionStore.FileName;

    /// <summary>
    /// Registers a nickname over plain HTTP without a client. An anonymous sign-in yields uid and
    /// idToken, and the creation request then sends that uid in the form with the matching token as
    /// its bearer. An HTTP error throws here, so a failed arrangement is not mistaken for a failed
    /// test.
    /// </summary>
    private async Task TakeNickAsync(string nick)
    {
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var session = await (await http.PostAsync("auth/v1/signInAnonymously", JsonContent.Create(new { }))).Content.ReadFromJsonAsync<JsonObject>();
        using var request = new HttpRequestMessage(HttpMethod.Post, "Quorbel_24/Login/CreateNewUser_v2.php")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["id"] = session!["uid"]!.GetValue<string>(), ["nick"] = nick, ["token"] = "t", ["flag"] = "0", ["isAnonymous"] = "True",
            }),
        };
        request.Headers.Authorization = new("Bearer", session["idToken"]!.GetValue<string>());
        (await http.SendAsync(request)).EnsureSuccessStatusCode();
    }
}
