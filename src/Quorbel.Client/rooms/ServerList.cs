using Quorbel.Engine.Scene;

namespace Quorbel.Client.Rooms;

/// <summary>One row of the region list: its region's name and a check mark on the chosen one.</summary>
public sealed class ServerList
{
    public ServerList(ChangeServer changeServer, int server_int, Button rect)
    {
        this.changeServer = changeServer;
        this.server_int = server_int;
        this.rect = rect;
        text_server_name = rect.Find<Text>("text_server_name")!;
        img_check = rect.Find<Image>("img_check")!;
        rect.Clicked += SelectServer;
    }

    public ChangeServer changeServer { get; }
    public int server_int { get; }
    public Text text_server_name { get; }
    public Image img_check { get; }
    public Button rect { get; }

    /// <summary>A tap: click cue, choose this region, bring the row into view.</summary>
    public void SelectServer()
    {
        changeServer.Sound.Click();
        changeServer.RunChangeServer(server_int);
        changeServer.ScrollToRow(server_int);
    }
}
