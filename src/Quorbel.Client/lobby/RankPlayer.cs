/*
 * Stacks a skin figure above a ribbon that carries the nickname. Construct it, then call
 * SetPlayerRank to fill both together, since the constructor leaves the name empty and the skin
 * undressed.
 */
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Lobby;

/// <summary>A standing figure with the player's level and name under it (the ranking's podium).</summary>
public sealed class RankPlayer : Node
{
    public RankPlayer(string name, float figureSize) : base(name)
    {
        // The height is the figure's square plus 80, so a figureSize of 300 gives a node of 300 by
        // 380.
        Size = new(figureSize, figureSize + 80);
        skin = Add(new Skin("skin", figureSize));
        skin.LocalPosition = new(0, 40, 0);
        var plate = Add(new Image("img_name_plate", "ui/ribbon") { SliceBorder = new Thickness(30), RaycastTarget = false }).Place(0, -figureSize / 2 + 10, figureSize + 40, 76);
        text_nick = NodeKit.Nickname(NodeKit.Plain(plate, "text_nick", "", 0, 4, figureSize + 10, 60, 40, Color.White));
        text_nick.Outline = true;
    }

    public Skin skin { get; }

    public Text text_nick { get; }

    public void SetPlayerRank(string nick, int level, JsonObject? skinObject, ImageDB images)
    {
        UIManager.SetMyNickName(text_nick, level, nick);
        skin.SetSkin(skinObject, true, images);
    }
}
