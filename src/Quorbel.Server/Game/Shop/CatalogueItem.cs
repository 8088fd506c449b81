using System.Text.Json.Nodes;

namespace Quorbel.Server.Game.Shop;

/// <summary>One item of the shop. <see cref="Type"/> 0 is priced in gold (charged ×350), 1 in gems.</summary>
public sealed record CatalogueItem(string Category, int Idx, long Price, int Type, int New, long Good, string Title, GloveStats Stats)
{
    public JsonObject ToJson() => new()
    {
        ["idx"] = Idx,
        ["price"] = Price,
        ["type"] = Type,
        ["new"] = New,
        ["good"] = Good,
        ["title"] = Title,
        ["stats"] = Stats.ToJson(),
    };
}
