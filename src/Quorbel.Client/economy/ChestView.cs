/*
 * Builds the chest panel and the gift panel, both under one root, and exposes the nodes that
 * ChestManager animates. The chest panel moves between two states on the same stage, the box with
 * its glow and then the contents, and ChestManager switches them by activating and hiding nodes.
 * Children are added from back to front, so the order of the lines here decides what covers what.
 */
using System.Numerics;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Economy;

/// <summary>
/// The chest panel (the closed box with its charge glow, then the contents on rays) and the gift panel
/// that shows a cosmetic item received as a reward.
/// </summary>
public sealed class ChestView
{
    public ChestView(Node parent, Localization loc, ImageDB images)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Root = parent.Add(new Node("chest_root")).Place(0, 0, 1080, 1920);

        // The dim picture fills the whole area and takes clicks, so nothing beneath can be pressed
        // while a chest opens. The panel has no close button; ChestManager hides it.
        p_chest = Root.Add(new Image("p_chest", "ui/dim") { Color = new Color(0, 0, 0, 0.75f), RaycastTarget = true }).Place(0, 0, 1080, 1920);
        var stage = p_chest.Add(new Node("window")).Place(0, 60, 900, 900);
        // Added before the box so that the glow lies behind it; it stays hidden until the charge
        // begins.
        fx_charge = ViewKit.Picture(stage, "fx_charge", "fx/glow", 0, 0, 760, 760);
        fx_charge.Color = new Color(0.35f, 0.7f, 1f, 0.9f);
        fx_charge.Active = false;
        img_box = ViewKit.Picture(stage, "img_box", "chest/normal", 0, 0, 520, 520);
        // Holds the particle bursts and comes after the box, so they appear in front of it.
        fx_layer = stage.Add(new Node("fx_layer")).Place(0, 0, 900, 900);
        p_contents = stage.Add(new Node("p_contents")).Place(0, 0, 900, 900);
        ViewKit.Picture(p_contents, "fx_rays", "fx/rays", 0, 40, 820, 820).Color = new Color(1, 0.85f, 0.4f, 0.7f);
        goods = new Goods(p_contents, images, "goods", 300);
        goods.Root.LocalPosition = new Vector3(0, 20, 0);
        // Contents and panel both start hidden; opening a chest shows the panel first and the
        // contents only after the box has burst.
        p_contents.Active = false;
        p_chest.Active = false;

        (p_gift_item, var gift) = NodeKit.Panel(Root, "p_gift_item", loc, "k_gift_arrived", 820, 820);
        ViewKit.Picture(gift, "fx_rays", "fx/rays", 0, 40, 560, 560).Color = new Color(1, 0.85f, 0.4f, 0.6f);
        gift_goods = new Goods(gift, images, "gift_goods", 240);
        gift_goods.Root.LocalPosition = new Vector3(0, 40, 0);
        // ChestManager also closes this panel itself after a successful save, so the button is a
        // quicker way out, not the only one.
        btn_close_gift_item = NodeKit.Button(gift, "btn_close_gift_item", "ui/button_green", loc, "k_confirm", 0, -300, 380, 130);
    }

    public Node Root { get; }
    public Image p_chest { get; }
    public Image fx_charge { get; }
    public Image img_box { get; }
    public Node fx_layer { get; }
    public Node p_contents { get; }
    public Goods goods { get; }
    public Image p_gift_item { get; }
    public Goods gift_goods { get; }
    public Button btn_close_gift_item { get; }
}
