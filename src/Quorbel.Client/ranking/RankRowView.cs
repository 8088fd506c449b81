/*
 * Builds the node tree of one ranking row and keeps typed references to the parts that change.
 * Build creates everything with empty texts, a hidden medal and the whole row inactive;
 * RankManager activates a row when an answer has an entry for it, and Rank fills it in. Positions
 * are measured from the row's centre, so the columns are worked out from its left and right edges.
 */
using Quorbel.Client.Lobby;
using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Ranking;

/// <summary>One ranking row: border, place (number or medal), tier, a head portrait, the name and the measure.</summary>
public sealed class RankRowView
{
    private RankRowView(Button root, Image border, Text rank, Image medal, Image tier, Skin avatar, Text nick, Text value)
    {
        Root = root;
        img_border = border;
        text_rank = rank;
        img_medal = medal;
        img_tier = tier;
        this.avatar = avatar;
        text_nick = nick;
        text_value = value;
    }

    public Button Root { get; }
    public Image img_border { get; }
    public Text text_rank { get; }
    public Image img_medal { get; }
    public Image img_tier { get; }
    public Skin avatar { get; }
    public Text text_nick { get; }
    public Text text_value { get; }

    public static RankRowView Build(Node parent, string name, float y, float w, float h)
    {
        // The row's own picture is its border, tinted; the light face sits inside it.
        var row = parent.Add(new Button(name, "ui/tile_selected")).Place(0, y, w, h);
        // The border shows because the face added below is 10 smaller each way, leaving a 5 wide
        // rim of this picture. The face takes no raycasts, so it doesn't get in the way of clicks
        // on the row button.
        row.SliceBorder = new Thickness(28);
        row.Color = Color.Black;
        row.Add(new Image("img_face", "ui/row") { SliceBorder = new Thickness(24), RaycastTarget = false }).Place(0, 0, w - 10, h - 10);
        var border = (Image)row;
        var left = -w / 2;
        var rank = NodeKit.Plain(row, "text_rank", "", left + 60, 0, 100, h - 16, 44);
        rank.Bold = true;
        // Shares its spot with the place number, so only one of the two should be visible at a
        // time.
        var medal = NodeKit.Picture(row, "img_medal", "icon/crown", left + 60, 0, h - 14, h - 14);
        medal.SetActive(false);
        var tier = NodeKit.Picture(row, "img_tier", "tier/0", left + 160, 0, h - 10, h - 10);
        // At h + 30 the portrait is taller than the row: 114 for a row of 84, so it reaches past
        // the row's edges.
        var avatar = row.Add(new Skin("skin", h + 30));
        avatar.LocalPosition = new(left + 260, -6, 0);
        var nick = NodeKit.Nickname(NodeKit.Plain(row, "text_nick", "", left + 530, 0, 400, h - 16, 48));
        nick.Alignment = Alignment.MiddleLeft;
        // Ends 20 short of the right edge. For w = 1020 it covers 230 to 490, while the name
        // covers -180 to 220, so the two don't overlap.
        var value = NodeKit.Plain(row, "text_value", "", w / 2 - 150, 0, 260, h - 16, 40);
        value.Alignment = Alignment.MiddleRight;
        value.Bold = true;
        row.SetActive(false);
        return new RankRowView(row, border, rank, medal, tier, avatar, nick, value);
    }
}
