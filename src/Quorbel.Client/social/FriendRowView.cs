/*
 * Builds the nodes of one friends-panel row at fixed offsets and hands them out as get-only
 * properties. It attaches no click handlers and leaves its texts empty, so the code that creates
 * the row has to do both. The row takes its width from FriendView.RowWidth, and the offsets are
 * chosen to fit that width.
 */
using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Social;

/// <summary>One row of the friends panel: the figure, the nickname line, the state and the row buttons.</summary>
public sealed class FriendRowView
{
    public const float Height = 190;

    public FriendRowView(Node parent, string name)
    {
        Root = SocialKit.Row(parent, name, FriendView.RowWidth, Height);
        btn_info = Root.Add(new Button("btn_info", "ui/round")).Place(-370, 0, 150, 150);
        skin = btn_info.Add(new Node("skin")).Place(0, -6, 130, 150);
        text_nick = NodeKit.Nickname(NodeKit.Plain(Root, "text_nick", "", -125, 40, 300, 70, 42));
        text_nick.Alignment = Alignment.MiddleLeft;

        // The dot and the state text hang under one node, so hiding it hides both.
        obj_friendState = Root.Add(new Node("obj_friendState")).Place(-125, -35, 300, 60);
        img_online = NodeKit.Picture(obj_friendState, "img_online", "ui/bar_green", -135, 0, 30, 30);
        text_state = NodeKit.Plain(obj_friendState, "text_state", "", 20, 0, 250, 56, 34, SocialKit.Dim);
        text_state.Alignment = Alignment.MiddleLeft;

        obj_addFriend = NodeKit.IconButton(Root, "obj_addFriend", "icon/plus", 170, 0, 105);
        obj_jonFriend = NodeKit.IconButton(Root, "obj_jonFriend", "icon/play", 60, 0, 105);
        // Sits at the same place as obj_addFriend, so the two can't be shown together without
        // overlapping.
        obj_chatFriend = NodeKit.IconButton(Root, "obj_chatFriend", "icon/chat", 170, 0, 105);
        obj_banFriend = Root.Add(new Button("obj_banFriend", "ui/button_red") { SliceBorder = new Thickness(24) }).Place(282, 0, 105, 105);
        text_block = NodeKit.Plain(obj_banFriend, "text_block", "", 0, 0, 96, 90, 30, Color.White);
        text_block.Bold = true;
        // Offsets count from the row's centre: 395 plus half of 100 puts the right edge at 445,
        // just inside the half width of 450.
        obj_deleteFriend = NodeKit.IconButton(Root, "obj_deleteFriend", "icon/close", 395, 0, 100);
    }

    public Image Root { get; }
    public Button btn_info { get; }
    public Node skin { get; }
    public Text text_nick { get; }
    public Node obj_friendState { get; }
    public Image img_online { get; }
    public Text text_state { get; }
    public Button obj_addFriend { get; }
    public Button obj_jonFriend { get; }
    public Button obj_chatFriend { get; }
    public Button obj_banFriend { get; }
    public Text text_block { get; }
    public Button obj_deleteFriend { get; }
}
