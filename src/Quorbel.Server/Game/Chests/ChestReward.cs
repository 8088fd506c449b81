using System.Text.Json.Nodes;

namespace Quorbel.Server.Game.Chests;

/// <summary>What one chest opening gives: a reward kind, an amount or item number, and its title.</summary>
public sealed record ChestReward(string Id, int Idx, string Title)
{
    public JsonObject ToJson() => new() { ["id"] = Id, ["idx"] = Idx, ["title"] = Title };
}
