using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Economy;

/// <summary>
/// The reward view: fifteen slots, one per reward kind. Showing a reward hides every slot and shows
/// the slot of its kind (currencies: icon and "+amount"; the chest: its picture and title; cosmetics:
/// the category's picture of that number and the title). An unknown kind shows nothing.
/// </summary>
public sealed class Goods
{
    /// <summary>The slots in their fixed order.</summary>
    public static readonly IReadOnlyList<string> Kinds =
        ["glove", "body", "hair", "face", "top", "pants", "shoes", "acc", "wing", "pet", "gold", "gem", "energy", "gold_key", "chest"];

    public static readonly IReadOnlyList<string> Currencies = ["gold", "gem", "energy", "gold_key"];

    private readonly ImageDB images;
    private readonly Dictionary<string, Node> slots = new();

    /// <summary>Builds the view's nodes under the parent.</summary>
    public Goods(Node parent, ImageDB images, string name = "goods", float size = 220)
    {
        ArgumentNullException.ThrowIfNull(parent);
        this.images = images ?? throw new ArgumentNullException(nameof(images));
        Root = parent.Add(new Node(name)).At(0, 0, size, size + 70);
        foreach (var kind in Kinds)
        {
            var slot = Root.Add(new Node(kind)).At(0, 0, size, size + 70);
            ViewKit.Picture(slot, "fx_shine", "fx/rays", 0, 30, size * 1.3f, size * 1.3f).Color = new Color(1, 0.9f, 0.5f, 0.55f);
            ViewKit.Picture(slot, "img_goods", IconOf(kind), 0, 30, size * 0.8f, size * 0.8f);
            ViewKit.Caption(slot, "text_goods", "", 0, -size / 2 - 5, size * 1.6f, 70, 46);
            slot.Active = false;
            slots[kind] = slot;
        }
    }

    public Node Root { get; }

    /// <summary>The slot of a kind (for tests and layouts).</summary>
    public Node Slot(string kind) => slots.TryGetValue(kind, out var s) ? s : Root.Find(kind)!;

    /// <summary>
    /// A cosmetic's title in the player's language while it is still the catalogue's Korean title
    /// (the string table holds each item's title as "k_item_&lt;category&gt;_&lt;number&gt;"); a title an
    /// administrator changed, or any other text, is shown as it is.
    /// </summary>
    public static string ItemTitle(Localization loc, string category, int idx, string title)
    {
        var key = $"k_item_{category}_{idx}";
        return loc.Lookup(Localization.Korean, key) == title ? loc.TransText(key) : title;
    }

    /// <param name="loc">When given, a cosmetic's catalogue title is shown in the player's language.</param>
    public void ShowReward(string? type, int value, string? title, Localization? loc = null)
    {
        foreach (var kind in Kinds) Slot(kind).Active = false;
        if (type is null || !Kinds.Contains(type)) return;
        var slot = Slot(type);
        var picture = slot.Find<Image>("img_goods")!;
        var text = slot.Find<Text>("text_goods")!;
        if (Currencies.Contains(type))
        {
            picture.PictureKey = IconOf(type);
            text.Content = "+" + UIManager.CommaText(value);
        }
        else if (type == "chest")
        {
            picture.PictureKey = IconOf(type);
            text.Content = title ?? "";
        }
        else
        {
            picture.PictureKey = type == "glove" ? images.GlovePicture(value) : images.SkinPicture(type, value);
            text.Content = loc is null ? title ?? "" : ItemTitle(loc, type, value, title ?? "");
        }
        slot.Active = true;
    }

    /// <summary>The icon picture of a currency or the chest.</summary>
    public static string IconOf(string kind) => kind switch
    {
        "gold" => "icon/gold",
        "gem" => "icon/gem",
        "energy" => "icon/energy",
        "gold_key" => "icon/key",
        "chest" => "chest/normal",
        _ => "icon/gift",
    };
}
