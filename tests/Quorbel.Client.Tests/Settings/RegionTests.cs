/*
 * Follows the choice of relay region from the settings screen to an actual connection. A click on
 * a row stores its number, moves the check mark and changes the texts; a connection is made only
 * by ConnectServer, or at once if the relay is already connected. The steps build on each other
 * within one client, so their order matters.
 */
using Quorbel.Client.Rooms;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Tests.Settings;

public sealed class RegionTests(SettingsServer server) : IClassFixture<SettingsServer>
{
    [Fact]
    public void Without_a_stored_choice_the_best_region_is_shown_and_a_chosen_region_is_stored_and_connected()
    {
        using var c = new SettingsClient(server.Address, server.NewFolder(), "지역맨");
        var region = c.App.Get<ChangeServer>()!;
        string Name(string key) => c.App.Host.TransText(key);

        c.OpenSettings();
        Assert.Equal(Name("k_best_region_server"), c.Ui.TextOf("text_server"));
        c.Ui.Click("btn_server");
        c.Settle();
        Assert.True(c.Ui.IsShown("p_server_change"));
        Assert.Equal(Name("k_best_region_server"), c.Ui.TextOf("text_currentServer"));
        // Row 0 stands for the best region, and comparing the whole array also proves that no
        // other row is checked.
        Assert.Equal([0], Checked(region));

        // Position 0 is the bottom of the list, which brings the late row 9 into view for the
        // click.
        c.Ui.ScrollTo("sr", 0f);
        c.Ui.Click("server_9");
        Assert.Equal(9, c.App.Host.Settings.GetInt("server"));
        Assert.Equal("kr", region.region);
        Assert.Equal([9], Checked(region));
        Assert.Equal(Name("k_kr_server"), c.Ui.TextOf("text_currentServer"));
        Assert.Equal("v2.4 <color=#fff000>[ " + Name("k_kr_server") + " ]</color>", region.ServerInfoLine());
        c.WaitForToast(ChangeServer.ChangedToast);
        // Gives the list time to scroll to the chosen row before its position is read.
        c.App.RunManual(2);
        // Scroll positions run from 1 at the top to 0 at the bottom, so row 0 maps to 1 and the
        // last row to 0. With eleven regions, for example, row 9 would give 1 - 9 / 10 = 0.1.
        Assert.Equal(1f - 9f / (ChangeServer.regions.Count - 1), region.sr.VerticalNormalizedPosition, 2);
        Assert.False(c.Relay.IsConnected, "chosen from the settings screen, nothing connects yet");

        // The custom-room entry connects in the chosen region.
        region.ConnectServer();
        c.WaitFor(() => c.Relay.IsConnected && c.Relay.Region == "kr", "the relay in kr");
        // What follows a connection belongs to the room screens; here the loading cover just runs out.
        c.WaitFor(() => !c.Ui.IsShown("p_load"), "the loading cover to run out");
        Assert.False(c.Ui.IsShown("p_network_error"), "a healthy connection was called poor");

        // Choosing while connected closes the connection and connects in the new region.
        c.Ui.ScrollTo("sr", 0.5f);
        c.Ui.Click("server_4");
        // The region is part of the condition because the old connection in kr would satisfy
        // IsConnected alone.
        c.WaitFor(() => c.Relay.IsConnected && c.Relay.Region == "eu", "the relay in eu");
        Assert.Equal([4], Checked(region));
        c.WaitFor(() => !c.Ui.IsShown("p_load"), "the loading cover to run out");

        c.Ui.Click("btn_close_server_change");
        c.Settle();
        Assert.False(c.Ui.IsShown("p_server_change"));
        Assert.Equal(Name("k_eu_server"), c.Ui.TextOf("text_server"));

        // An unknown stored number counts as the best region.
        c.App.Host.Settings.SetInt("server", 99);
        // 99 stays in the settings; only the lookup falls back to 0.
        Assert.Equal(0, ChangeServer.StoredIndex(c.App));
    }

    /// <summary>
    /// Returns the numbers of the rows whose check mark is active, in list order.
    /// </summary>
    private static int[] Checked(ChangeServer region) =>
        region.serverLists.Where(r => r.img_check.Active).Select(r => r.server_int).ToArray();
}
