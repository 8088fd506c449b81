/*
 * Signs a new guest in to the whole game and walks through the lobby's profile entries in one
 * session. The client goes from the nickname panel to the lobby, then opens and closes the own
 * card, the ranking and the hall of fame in turn, so a panel that fails to close would disturb the
 * steps after it.
 */
using Quorbel.Client.Account;
using Quorbel.Client.Lobby;
using Quorbel.Client.Tests.Support;
using Quorbel.Engine.Json;

namespace Quorbel.Client.Tests.Lobby;

/// <summary>The whole game signed in as a guest: the lobby's figure, own card, ranking and hall-of-fame entries.</summary>
public sealed class LobbyProfileEntriesTests : IAsyncLifetime
{
    private LiveServer server = null!;
    private string folder = "";

    public async Task InitializeAsync()
    {
        server = await LiveServer.StartAsync();
        // A fresh folder for each run leaves no saved sign-in behind, so the client starts at the
        // guest step.
        folder = TempFolder.Make("quorbel-client");
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        TempFolder.Remove(folder);
    }

    [Fact]
    public void The_lobby_dresses_its_figure_and_opens_the_own_card_the_ranking_and_the_hall_of_fame()
    {
        using var client = new TestClient(server.BaseAddress, folder);
        client.GuestToNickPanel();
        client.CreateNick("민지");
        client.WaitForLobby();
        var ui = client.Ui;

        var figure = client.App.Get<LobbyManager>()!.mySkin;
        var images = client.App.ImageDb();
        // The expected picture is worked out from the profile's own hair number, so the check
        // holds whatever hair a new account gets.
        Assert.Equal(Skin.PicturePart(images, "hair", client.Db.skin.ReadInt("hair")), figure.img_hair.PictureKey);
        Assert.True(figure.img_body.ActiveInHierarchy);

        ui.Click("btn_my_info");
        client.WaitFor(() => ui.IsShown("p_ShowInfo") && !ui.IsShown("p_load"), "the own card");
        client.Settle();
        Assert.Contains("민지", ui.TextOf("p_ShowInfo/window/text_nick"));
        ui.Click("btn_close_info");
        client.Settle();

        ui.Click("p_menu/btn_ranking");
        client.WaitFor(() => ui.IsShown("p_rank"), "the ranking");
        client.Settle();
        // The ranking replaces the lobby instead of lying over it, so closing it has to bring the
        // lobby back.
        Assert.False(ui.IsShown("p_lobby"));
        Assert.Contains("민지", ui.TextOf("rank_row_0/text_nick"));
        ui.Click("btn_close_rank");
        Assert.True(ui.IsShown("p_lobby"));

        ui.Click("p_side_right/btn_hof");
        client.WaitFor(() => ui.IsShown("p_hof") && !ui.IsShown("p_load_mini"), "the hall of fame");
        client.Settle();
        // An empty hall of fame is one page that says it is empty.
        Assert.Equal("1 / 1", ui.TextOf("text_hof_page"));
        Assert.True(ui.IsShown("p_hof/window/text_no_data"));
        ui.Click("btn_close_hof");
        client.Settle();
        Assert.False(ui.IsShown("p_hof"));
    }
}
