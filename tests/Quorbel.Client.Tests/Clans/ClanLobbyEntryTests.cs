/*
 * Takes a new guest to the lobby of a live server and checks that the clan list opens from there
 * and that a player without a clan gets a toast.
 */
using Quorbel.Client.Tests.Support;

namespace Quorbel.Client.Tests.Clans;

public sealed class ClanLobbyEntryTests : IAsyncLifetime
{
    private LiveServer server = null!;
    private readonly string folder = TempFolder.Make("quorbel-clan-lobby");

    public async Task InitializeAsync() => server = await LiveServer.StartAsync();

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        TempFolder.Remove(folder);
    }

    [Fact]
    public void The_lobby_s_bottom_bar_opens_the_clan_list_and_the_own_clan_button_needs_a_clan()
    {
        using var client = new TestClient(server.BaseAddress, folder);
        client.GuestToNickPanel();
        client.CreateNick("클랜원");
        client.WaitForLobby();

        client.Ui.Click("p_menu/btn_clan");
        client.WaitFor(() => client.Ui.IsShown("p_clan_list") && !client.Ui.IsShown("p_load_mini"), "the clan list");
        client.Settle();
        // No clan exists on this server, yet the empty list counts as one page.
        Assert.Equal("1 / 1", client.Ui.TextOf("text_page"));
        client.Ui.Click("btn_my_clan");
        // Collects toasts for two full seconds, as the condition never holds.
        Assert.Contains("가입된 클랜이 없습니다", client.ToastsWhile(() => false, maxSeconds: 2));
    }
}
