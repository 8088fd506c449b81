/*
 * Lays out the nodes of a quest row with their starting looks and holds no quest data.
 * QuestManager adds rows to the list's content node, and Quest then fills the texts, bar and
 * reward and hooks the collect button.
 */
using Quorbel.Client.Account;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Economy;

/// <summary>Builds one quest row: title, description, progress bar and text, the reward, the collect button, its badge and the collected mark.</summary>
public sealed class QuestRowView
{
    public const float Width = 920;
    public const float Height = 230;

    public QuestRowView(Node parent, string name, ImageDB images)
    {
        Root = parent.Add(new Image(name, "ui/row") { SliceBorder = new Thickness(30) }).At(0, 0, Width, Height);
        // The parent's vertical layout and size fitter work from preferred sizes, so these must
        // match the row's real size.
        Root.PreferredWidth = Width;
        Root.PreferredHeight = Height;
        // Three columns in a 920 wide row: the tile spans -445 to -275, the texts -255 to 215 and
        // the button 235 to 435. Widening one means moving its neighbours.
        var rewardTile = Root.Add(new Image("reward_tile", "ui/tile") { SliceBorder = new Thickness(24) }).At(-360, 0, 170, 190);
        goods = new Goods(rewardTile, images, "goods", 110);
        goods.Root.LocalPosition = new System.Numerics.Vector3(0, 10, 0);
        text_title = ViewKit.Label(Root, "text_title", "", -20, 62, 470, 60, 42, bold: true);
        text_title.Alignment = Alignment.MiddleLeft;
        text_explain = ViewKit.Label(Root, "text_explain", "", -20, 8, 470, 50, 32);
        text_explain.Alignment = Alignment.MiddleLeft;
        slider_progress = ViewKit.Bar(Root, "slider_progress", -20, -55, 470, 40, "ui/bar_green");
        text_progress = ViewKit.Caption(slider_progress, "text_progress", "0 / 0", 0, 0, 440, 36, 30);
        btn_get = ViewKit.Keyed(ViewKit.Button(Root, "btn_get", "ui/button_yellow", "받기", 335, 0, 200, 110, 42), "k_get_reward");
        // A child of the button, so its offset is measured from the button and not from the row.
        notice = ViewKit.Badge(btn_get, "notice", 90, 45);
        // Shares the button's position and stays hidden until the reward is collected.
        obj_done = ViewKit.Picture(Root, "obj_done", "icon/check", 335, 0, 120, 120);
        obj_done.Active = false;
    }

    public Node Root { get; }
    public Goods goods { get; }
    public Text text_title { get; }
    public Text text_explain { get; }
    public Slider slider_progress { get; }
    public Text text_progress { get; }
    public Button btn_get { get; }
    public Node notice { get; }
    public Node obj_done { get; }
}
