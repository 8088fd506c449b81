/*
 * Builds the nodes of one clan card at fixed positions inside a 900 by 170 button and hands them
 * out as read-only properties. The role badges and the check mark start hidden; ClanMember decides
 * what is shown and fills in the texts and pictures. The root button is the one tap target, so the
 * parts on it are made transparent to touches.
 */
using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Clan;

/// <summary>One member or join-request card: figure, nickname with level, flag, glove, tier, the role badge with the points and the check mark.</summary>
public sealed class ClanMemberView
{
    public const float Width = 900;
    public const float Height = 170;

    public ClanMemberView(Node parent, string name)
    {
        Root = parent.Add(new Button(name, "ui/row") { SliceBorder = new Thickness(30) }).Place(0, 0, Width, Height);
        // The preferred size repeats the placed size for a parent that arranges its children by
        // layout.
        Root.PreferredWidth = Width;
        Root.PreferredHeight = Height;
        var frame = Root.Add(new Image("avatar_frame", "ui/tile") { SliceBorder = new Thickness(24) }).Place(-370, 0, 140, 140);
        skin = frame.Add(new Node("skin")).Place(0, -6, 130, 130);
        text_nick = NodeKit.Nickname(NodeKit.Plain(Root, "text_nick", "", -90, 32, 400, 60, 40));
        text_nick.Alignment = Alignment.MiddleLeft;
        text_nick.Bold = true;
        img_flag = NodeKit.Picture(Root, "img_flag", "flag/0", -250, -40, 56, 56);
        img_tier = NodeKit.Picture(Root, "img_tier", "tier/0", -180, -40, 64, 64);
        img_glove = NodeKit.Picture(Root, "img_glove", "glove/0", -110, -40, 64, 64);

        // The three badges share one position, so at most one may be active; ClanMember hides all
        // three before showing one. The labels pass through locals because a property cannot be an
        // out argument.
        obj_master = Badge("obj_master", "icon/crown", NodeKit.Gold, out var masterPoint);
        obj_sub_master = Badge("obj_sub_master", "icon/crown", Color.FromBytes(200, 214, 230), out var subPoint);
        obj_member = Badge("obj_member", "icon/star", Color.FromBytes(150, 220, 255), out var memberPoint);
        (text_master_point, text_sub_master_point, text_member_point) = (masterPoint, subPoint, memberPoint);

        img_check = NodeKit.Picture(Root, "img_check", "icon/check", 400, 0, 80, 80);
        img_check.Color = Color.FromBytes(90, 210, 120);
        img_check.SetActive(false);
        // Has to stay after the last node is added: a part that still took touches could keep a
        // tap from reaching the root button.
        foreach (var n in Root.SelfAndDescendants()) if (n != Root) n.RaycastTarget = false;
    }

    /// <summary>
    /// Returns the badge hidden and passes its points label out, so the caller can set the number
    /// without searching the badge's children.
    /// </summary>
    private Node Badge(string name, string icon, Color tint, out Text points)
    {
        var badge = Root.Add(new Image(name, "ui/tile") { SliceBorder = new Thickness(24) }).Place(250, 0, 190, 120);
        var pic = NodeKit.Picture(badge, "icon", icon, -50, 0, 72, 72);
        pic.Color = tint;
        points = NodeKit.Plain(badge, "text_cpoint", "0", 35, 0, 100, 60, 38);
        points.Bold = true;
        badge.SetActive(false);
        return badge;
    }

    public Button Root { get; }
    public Node skin { get; }
    public Text text_nick { get; }
    public Image img_flag { get; }
    public Image img_tier { get; }
    public Image img_glove { get; }
    public Node obj_master { get; }
    public Node obj_sub_master { get; }
    public Node obj_member { get; }
    public Text text_master_point { get; }
    public Text text_sub_master_point { get; }
    public Text text_member_point { get; }
    public Image img_check { get; }
}
