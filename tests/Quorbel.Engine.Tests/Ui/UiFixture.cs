/*
 * Builds a small lobby screen on one canvas for UI tests, together with the input and driver
 * objects that act on it. The constructor wires click handlers that append a word to Log, so a
 * test taps the screen and then reads Log to learn which buttons fired and in what order. The
 * nodes are kept in fields so that a test can reach them without searching the tree.
 */
using System.Numerics;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Ui;

namespace Quorbel.Engine.Tests.Ui;

/// <summary>A small lobby: a quick-play button, a chat scroll list with buttons, a name field, and a dim panel that starts hidden.</summary>
internal sealed class UiFixture
{
    public readonly Canvas Canvas = new("inGame");
    public readonly UiInput Input;
    public readonly UiDriver Driver;
    public readonly Node Lobby;
    public readonly Button QuickPlay;
    public readonly ScrollRect Scroll;
    public readonly Node Content;
    public readonly List<Button> Rows = new();
    public readonly InputField Nick;
    public readonly Image Dim;
    public readonly Button DimClose;
    public readonly List<string> Log = new();

    public UiFixture()
    {
        Input = new UiInput(Canvas);
        Driver = new UiDriver(Input);
        Lobby = Canvas.Add(new Node("p_lobby") { Size = Canvas.ReferenceSize });
        QuickPlay = Lobby.Add(new Button("btn_quick_play") { Size = new Vector2(400, 120), LocalPosition = new Vector3(0, -600, 0) });
        QuickPlay.Add(new Text("text_label", "빠른 시작"));
        QuickPlay.Clicked += () => Log.Add("quick");

        Scroll = Lobby.Add(new ScrollRect("sr_chat") { Size = new Vector2(600, 400), LocalPosition = new Vector3(0, 200, 0) });
        Content = Scroll.Add(new Node("content") { Size = new Vector2(600, 1000), Pivot = new Vector2(0.5f, 1f), LocalPosition = new Vector3(0, 200, 0) });
        Scroll.Content = Content;
        Content.Layout = new VerticalLayoutGroup();
        for (var i = 0; i < 10; i++)
        {
            var row = Content.Add(new Button("row" + i) { Size = new Vector2(600, 100) });
            // The handlers would share the loop variable itself, so without this copy a click on
            // any row would log "row10", the value of i after the loop.
            var n = i;
            row.Clicked += () => Log.Add("row" + n);
            Rows.Add(row);
        }
        // Comes after the loop because the rows are added without positions of their own. Ten rows
        // of 100 add up to the content's height of 1000, against 400 for the scroll rect.
        Content.RebuildLayout();

        Nick = Lobby.Add(new InputField("if_nick") { Size = new Vector2(500, 100), LocalPosition = new Vector3(0, -300, 0) });
        Nick.TextComponent = Nick.Add(new Text("text") { Size = new Vector2(500, 100), FontSize = 40, Alignment = Alignment.MiddleLeft });
        Nick.PlaceholderComponent = Nick.Add(new Text("placeholder") { Size = new Vector2(500, 100) });
        Nick.Placeholder = "닉네임";

        Dim = Canvas.Add(new Image("p_dim") { Size = Canvas.ReferenceSize, Color = new Color(0, 0, 0, 0.6f), Active = false });
        DimClose = Dim.Add(new Button("btn_close") { Size = new Vector2(100, 100), LocalPosition = new Vector3(400, 800, 0) });
        DimClose.Clicked += () => { Log.Add("close"); Dim.Active = false; };
    }

    /// <summary>
    /// Presses and releases at one point with nothing run in between, so the pointer never moves
    /// during the tap.
    /// </summary>
    public void Tap(Vector2 p)
    {
        Input.PointerDown(p);
        Input.PointerUp(p);
    }
}
