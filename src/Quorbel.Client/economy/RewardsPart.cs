using Quorbel.Client.Lobby;
using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Economy;

/// <summary>
/// The lobby rewards' share of "inGame": the daily calendar, the timed reward, the roulette and the stat
/// upgrades, with their lobby entries (roulette and upgrade in the bottom bar, the timed reward in the
/// right column) and their start steps (the calendar opens by itself; the two timers start with the
/// currencies). Add after the economy part.
/// </summary>
public sealed class RewardsPart : IScreenPart
{
    public void Build(ClientApp app, Node root)
    {
    }

    /// <summary>Built once the lobby exists, so the entries go into its bars.</summary>
    public void Built(ClientApp app, Node root)
    {
        var managers = app.Host.Managers;
        var ui = app.Get<UIManager>() ?? throw new InvalidOperationException("the shell part builds before the rewards part");
        var goods = app.Get<GoodsManager>() ?? throw new InvalidOperationException("the economy part builds before the rewards part");
        var quests = app.Get<QuestManager>()!;
        var ads = managers.Get<IAdMoments>()!;
        var db = EconomyPart.ProfileOf(app);
        var lobby = managers.Has<LobbyManager>() ? app.Get<LobbyManager>() : null;

        var node = root.Add(new Node("rewards_root")).At(0, 0, 1080, 1920);
        // Below the currencies' layer, so the reward panel opens above the calendar and the wheel.
        node.SiblingIndex = goods.View.Root.SiblingIndex;
        var entries = lobby is null ? node.Add(new Node("rewards_entries")).At(0, 0, 1080, 1920) : null;

        var timeButton = lobby?.View.AddSideButton("btn_time_reward", "icon/gift", 5) ?? Entry(entries!, "btn_time_reward", "icon/gift", 440, 560);
        var roulette = new RouletteManager(app, new RouletteView(node, lobby?.View.AddMenuButton("btn_roulette", "icon/roulette", "k_roulette", 40)
            ?? Entry(entries!, "btn_roulette", "icon/roulette", -150, -870)), db, ui, goods, ads);
        var upgradeEntry = lobby?.View.AddMenuButton("btn_upgrade", "icon/attack", "k_upgrade", 45) ?? Entry(entries!, "btn_upgrade", "icon/attack", 150, -870);

        var daily = new DailyReward(app, new DailyRewardView(node), db, ui, quests, ads);
        var timeReward = new TimeReward(app, new TimeRewardView(timeButton), node, db, ui, goods);
        var upgrade = new UpgradeManager(app, new UpgradeView(node), db, ui, goods);
        upgradeEntry.Clicked += upgrade.Open_Upgrade;

        managers.Register(daily, node);
        managers.Register(timeReward);
        managers.Register(roulette);
        managers.Register(upgrade);

        if (lobby is not null)
        {
            lobby.Hooks.DailyReward.Add(daily.OpenAtLobby);
            lobby.Hooks.Goods.Add(timeReward.StartTimer);
            lobby.Hooks.Goods.Add(roulette.StartTimer);
        }
    }

    private static Button Entry(Node parent, string name, string icon, float x, float y) => NodeKit.IconButton(parent, name, icon, x, y, 140);
}
