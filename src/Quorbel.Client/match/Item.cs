using Quorbel.Engine.Scene;
using Quorbel.Protocol.Relay;

namespace Quorbel.Client.Match;

/// <summary>One slot of the item bar: a one-use item of a kind.</summary>
public sealed class Item
{
    public Item(GameManager gm, Button button)
    {
        this.gm = gm;
        button_item = button;
        img_item = button.Find<Image>("img_item")!;
        button.Clicked += RunItem;
    }

    public readonly GameManager gm;
    public readonly Button button_item;
    public readonly Image img_item;
    public int action;

    public void SetItem(int kind)
    {
        button_item.Interactable = true;
        img_item.PictureKey = MatchPictures.Item(kind);
        action = kind;
    }

    /// <summary>Uses the item: the slot is spent whatever follows.</summary>
    public void RunItem()
    {
        if (gm.gameState != GameState.play) return;
        button_item.Interactable = false;
        var kind = (ItemKind)action;
        if (!gm.isOnline)
        {
            var me = gm.LocalSeat;
            switch (kind)
            {
                case ItemKind.Heal: me?.Heal(); break;
                case ItemKind.Shield: me?.ShieldOn(); break;
                case ItemKind.PowerUp: me?.PowerOn(true); break;
                case ItemKind.IcePotion: me?.IcePotion(); break;
                case ItemKind.FogPotion: me?.FogPotion(); break;
                case ItemKind.FogOn: gm.EventSender("FogOn", gm.myNum); break;
                case ItemKind.IceOn: gm.EventSender("ShowIceBtn", gm.myNum); break;
            }
            return;
        }
        // Freezing someone needs the relay identity to be this profile; otherwise the item is spent for nothing.
        if (kind == ItemKind.IceOn && gm.LocalUserId != gm.Db.id) return;
        gm.SendMatch(RoomEventActions.UseItem, kind.ToString(), gm.myNum);
    }
}
