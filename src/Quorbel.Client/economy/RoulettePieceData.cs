using Quorbel.Protocol.Roulette;

namespace Quorbel.Client.Economy;

/// <summary>One piece of the wheel as configured: picture, reward and weight; index and running weight are filled when the wheel is built.</summary>
public sealed class RoulettePieceData
{
    public string icon = "";
    public string reward_type = "";
    public int reward_value;
    public string reward_title = "";
    public int chance;
    public int index;
    public int weight;

    /// <summary>The pieces of the wheel the backend draws from, in wheel order.</summary>
    public static List<RoulettePieceData> FromWheel(IEnumerable<RoulettePieceDefinition> pieces) =>
        pieces.Select(p => new RoulettePieceData
        {
            icon = Goods.IconOf(p.RewardType),
            reward_type = p.RewardType,
            reward_value = p.RewardValue,
            reward_title = p.RewardTitle,
            chance = p.Chance,
        }).ToList();
}
