using Quorbel.Engine.Scene;

namespace Quorbel.Client.Rooms;

/// <summary>One row of the region list: its region's name and a check mark on the chosen one.</summary>
public sealed class ServerList
{
    public ServerList(ChangeServer changeServer, int server_int, Button rect, Text text_server_name, Image img_check)
    {
        this.changeServer = changeServer;
        this.server_int = server_int;
        this.rect = rect;
        this.text_server_name = text_server_name;
        this.img_check = img_check;
        rect.Clicked += SelectServer;
    }

    public ChangeServer changeServer { get; }
    public int server_int { get; }
    public Button rect { get; }
    public Text text_server_name { get; }
    public Image img_check { get; }

    /// <summary>A tap: choose this region and bring the row into view.</summary>
    public void SelectServer()
    {
        changeServer.Sound.Click();
        changeServer.RunChangeServer(server_int);
        changeServer.ScrollTo(server_int);
    }
}
