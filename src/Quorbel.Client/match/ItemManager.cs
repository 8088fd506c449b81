using Quorbel.Engine.Scene;

namespace Quorbel.Client.Match;

/// <summary>The item bar: four one-use items handed out at the start of an item match.</summary>
public sealed class ItemManager
{
    private readonly GameManager gm;

    public ItemManager(GameManager gm, Node bar)
    {
        this.gm = gm;
        this.bar = bar;
        cover = bar.Find("obj_item_cover")!;
        for (var i = 0; i < 4; i++) items.Add(new Item(gm, bar.Find<Button>($"item_{i}")!));
    }

    public readonly Node bar;
    public readonly Node cover;
    public readonly List<Item> items = new();
    public readonly List<int> item_nums = new();

    /// <summary>Draws four different kinds of the seven, in random slot order.</summary>
    public void ItemSetup()
    {
        item_nums.Clear();
        foreach (var it in items) it.button_item.Active = false;
        var candidates = new List<int> { 0, 1, 2, 3, 4, 5, 6 };
        for (var slot = 0; slot < items.Count; slot++)
        {
            var kind = candidates[gm.Host.Random.Range(0, candidates.Count)];
            items[slot].button_item.Active = true;
            items[slot].SetItem(kind);
            item_nums.Add(kind);
            candidates.Remove(kind);
        }
    }

    /// <summary>Covers the bar (unusable) or uncovers it.</summary>
    public void SetCover(bool on) => cover.Active = on;
}
