namespace Quorbel.Client.Lobby;

/// <summary>
/// Where the features that live beside the lobby plug in their start. <see cref="LobbyManager.InitLobby"/>
/// runs each list once per sign-in, at its step: the social listeners, today's daily reward, the
/// currencies and timers, the main-quest progress (given the likes received) and the settings screen.
/// Add to them when building the feature's screen part.
/// </summary>
public sealed class LobbyStartHooks
{
    /// <summary>Global chat, direct-chat list, clan chat, friends, requests, blocks, mail, data events.</summary>
    public List<Action> Social { get; } = new();

    public List<Action> DailyReward { get; } = new();

    /// <summary>InitGoods and the goods timer, the timed reward, the roulette timer.</summary>
    public List<Action> Goods { get; } = new();

    /// <summary>Reports the profile's likes as main quest 0's progress when that quest is not done.</summary>
    public List<Action<int>> MainQuestGood { get; } = new();

    public List<Action> Settings { get; } = new();

    /// <summary>Runs after the player display was redrawn (nickname and flag on the settings screen …).</summary>
    public List<Action> PlayerInfoShown { get; } = new();

    /// <summary>Opens the information card of a player id; none until that feature exists.</summary>
    public Action<string>? ShowInfoCard { get; set; }
}
