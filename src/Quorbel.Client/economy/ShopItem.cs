using System.Numerics;
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Effects;
using Quorbel.Engine.Json;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Economy;

/// <summary>
/// One tile of the shop's grid: the item's picture, title, price with its currency and the "new" badge,
/// and three marks — owned, checked (the tile last tapped) and selected (the item worn in the category).
/// </summary>
public sealed class ShopItem
{
    public const int GoldFactor = 350;
    public const float Width = 228;
    public const float Height = 280;

    public ShopItem(Node parent, int index)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Root = parent.Add(new Button($"item_{index}", "ui/tile") { SliceBorder = new Thickness(30) }).Place(0, 0, Width, Height);
        img_check = ViewKit.Picture(Root, "img_check", "ui/tile_selected", 0, 0, Width + 14, Height + 14);
        img_check.PreserveAspect = false;
        img_check.SliceBorder = new Thickness(30);
        img_item = ViewKit.Picture(Root, "img_item", null, 0, 40, 170, 170);
        text_title = ViewKit.Label(Root, "text_title", "", 0, -62, Width - 24, 44, 30);
        var priceBar = Root.Add(new Image("price_bar", "ui/input") { SliceBorder = new Thickness(18), RaycastTarget = false }).Place(0, -108, Width - 30, 50);
        img_price = ViewKit.Picture(priceBar, "img_price", "icon/gold", -70, 0, 44, 44);
        text_price = ViewKit.Label(priceBar, "text_price", "", 22, 0, 140, 40, 32, bold: true);
        img_new = ViewKit.Picture(Root, "img_new", "ui/new", -72, 104, 90, 60);
        img_purchase = ViewKit.Picture(Root, "img_purchase", "icon/check", 80, 104, 56, 56);
        img_select = ViewKit.Picture(Root, "img_select", "ui/ribbon", 0, 118, 190, 56);
        ViewKit.Keyed(ViewKit.Caption(img_select, "text_select", "착용중", 0, 2, 170, 44, 28), "k_equipped");
        Root.Active = false;
        ClearMarks();
    }

    public Button Root { get; }
    public Image img_item { get; }
    public Text text_title { get; }
    public Image img_price { get; }
    public Text text_price { get; }
    public Image img_new { get; }
    public Image img_purchase { get; }
    public Image img_check { get; }
    public Image img_select { get; }

    // ---- the entry ----
    public JsonObject json = new();
    public JsonObject stats = new();
    public int idx;
    public string category = "";
    public string title = "";
    public long good;
    public long original_price;
    public long price;
    public int price_type;
    public bool isNew;
    public bool purchase;

    /// <summary>Fills the tile from a catalogue entry of a category.</summary>
    public void Init_Item(JsonObject entry, string category, ImageDB images)
    {
        json = entry;
        this.category = category;
        idx = entry.ReadInt("idx");
        original_price = entry.ReadLong("price");
        price_type = entry.ReadInt("type");
        isNew = entry.ReadInt("new") == 1;
        good = entry.ReadLong("good");
        title = entry.ReadString("title");
        stats = entry["stats"] as JsonObject ?? new JsonObject();
        img_item.PictureKey = category == "glove" ? images.GlovePicture(idx) : images.SkinPicture(SkinFigure.TableOf(category), idx);
        text_title.Content = title;
        ClearMarks();
        purchase = false;
        price = DisplayPrice(original_price, price_type);
        img_price.PictureKey = price_type == 1 ? "icon/gem" : "icon/gold";
        img_new.Active = isNew;
        text_price.Content = UIManager.CommaText(price);
    }

    /// <summary>The price shown and charged: gems as stored, gold at 350 times the stored price.</summary>
    public static long DisplayPrice(long stored, int type) => type == 1 ? stored : stored * GoldFactor;

    public void ClearMarks()
    {
        img_purchase.Active = false;
        img_check.Active = false;
        img_select.Active = false;
    }

    /// <summary>Clears the checked and selected marks, then shows the selected mark if this is the worn item.</summary>
    public void ClearSelection(int selected_item_idx)
    {
        img_check.Active = false;
        img_select.Active = idx == selected_item_idx;
    }

    public void SetChecked() => img_check.Active = true;

    public void SetSelected(bool on) => img_select.Active = on;

    public void SetPurchase()
    {
        purchase = true;
        img_purchase.Active = true;
    }

    /// <summary>The bought tile opens with a coin cue and a burst of sparks, and shows itself owned.</summary>
    public void Unlock(SoundManager sound, UiEffects effects)
    {
        sound.GetReward();
        ClearMarks();
        effects.Burst(Root, Vector2.Zero, "fx/spark", 14, 200, 56, 0.6, NodeKit.Gold);
        effects.Pop(Root);
        SetPurchase();
    }
}
