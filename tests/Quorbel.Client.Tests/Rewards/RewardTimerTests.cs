/*
 * Checks the two reward cooldowns, the timed gold and the roulette: how they count, what they
 * store and how they resume. Both use a RewardCountdown, which keeps the seconds left and a time
 * in the settings and compares that time with the sign-in time at the next start. The first tick
 * happens inside StartTimer, so a running timer is one second lower than its resumed value right
 * away. Tests set the settings or account first, then start the timer and move time with Run.
 */
using System.Globalization;
using Quorbel.Client.Economy;
using Quorbel.Client.Tests.Support;

namespace Quorbel.Client.Tests.Rewards;

public sealed class RewardTimerTests
{
    /// <summary>
    /// Picks the countdown named by the theory row; any name but "time" means the roulette. Start
    /// below makes the same choice.
    /// </summary>
    private static RewardCountdown Countdown(RewardsClient c, string timer) => timer == "time" ? c.TimeReward.Countdown : c.Roulette.Countdown;

    private static void Start(RewardsClient c, string timer)
    {
        if (timer == "time") c.TimeReward.StartTimer(); else c.Roulette.StartTimer();
    }

    /// <summary>
    /// The seconds left are the stored seconds less the distance between the two times, in either
    /// direction, and not below 0: 1000 stored and 600 s apart leaves 400, while 1000 s apart
    /// leaves 0. With nothing stored the full cooldown runs, 2400 s or 300 s.
    /// </summary>
    public static TheoryData<string, float?, int, float, bool> Resumes => new()
    {
        // timer, stored seconds (null: first start on the device), stored time relative to sign-in → seconds left, still counting
        { "time", null, 0, 2400, true },
        { "time", 1000, -600, 400, true },
        { "time", 1000, +600, 400, true }, // a clock that went backwards counts the same
        { "time", 1000, -1000, 0, false },
        { "time", 30.5f, -3600, 0, false },
        { "roulette", null, 0, 300, true },
        { "roulette", 120, -50, 70, true },
        { "roulette", 120, -300, 0, false },
    };

    [Theory]
    [MemberData(nameof(Resumes))]
    public void A_cooldown_resumes_from_its_stored_settings_against_the_sign_in_time(string timer, float? stored, int offset, float left, bool counting)
    {
        using var c = new RewardsClient();
        var countdown = Countdown(c, timer);
        var settings = c.App.Host.Settings;
        if (stored is { } seconds)
        {
            // Both settings must be written before the timer starts, as they are read then. The
            // time is stored as text in the countdown's own format.
            settings.SetFloat(countdown.TimerKey, seconds);
            var at = DateTime.ParseExact(RewardsClient.SignIn, RewardCountdown.TimeFormat, CultureInfo.InvariantCulture).AddSeconds(offset);
            settings.SetString(countdown.TimeKey, at.ToString(RewardCountdown.TimeFormat, CultureInfo.InvariantCulture));
        }
        Start(c, timer);

        // A running countdown ticks once at the start.
        Assert.Equal(counting ? left - 1 : left, countdown._timer);
        Assert.Equal(counting, countdown.IsCountingDown);
        // set_fill is the share of the bar one second fills. For the timed reward with 400 s left
        // that is 100 - 400 * 0.0416667 = 83.33, plus one step for the first tick, 83.375. A first
        // start begins at 0, and a finished cooldown shows 100 with no step added.
        var bar = (stored is null ? 0 : left > 0 ? 100 - left * countdown.set_fill : 100) + (counting ? countdown.set_fill : 0);
        Assert.Equal(bar, countdown.Bar.Value, 3);
        var badge = timer == "time" ? c.TimeReward.View.obj_ready : c.Roulette.View.obj_ready;
        Assert.Equal(!counting, badge.Active);
        if (timer == "time") Assert.Equal(!counting, c.TimeReward.IsReadyEffectOn);
        else Assert.Equal(counting ? RewardCountdown.Clock(left - 1) : RouletteManager.ReadyText, c.Roulette.View.text_roulette_time.Content);
        if (!counting) return;

        // Slightly more than a second lets exactly one more tick through. The value is stored
        // before that tick lowers it, so the settings hold one second more than the timer shows.
        c.Run(1.01);
        Assert.Equal(left - 2, countdown._timer);
        // Stored after each wait: the seconds left then, and the sign-in time one second on.
        Assert.Equal(left - 1, settings.GetFloat(countdown.TimerKey));
        Assert.Equal("2024-05-01 12:00:01", settings.GetString(countdown.TimeKey));
    }

    [Fact]
    public async Task The_timed_reward_runs_its_full_cooldown_to_ready_and_then_pays_500_gold_without_a_panel()
    {
        await using var server = await GameServer.StartAsync();
        await server.SaveBalancesAsync(gold: 100, gem: 0, energy: 0, goldKey: 0);
        using var c = new RewardsClient(server, (await server.AccountAsync()).ToJsonString());
        c.TimeReward.StartTimer();
        // One tick of a 2400 s cooldown: 100 / 2400 = 0.0416667.
        Assert.Equal(0.041666668f, c.TimeReward.Countdown.Bar.Value, 5);
        Assert.Equal("00:39:59", c.Ui.TextOf("text_time_reward"));

        // A press during the cooldown pays nothing and shows the time left instead.
        c.Ui.Click("btn_time_reward");
        Assert.Equal("39:59" + GoodsManager.RetryToastSuffix, c.Toast);

        // The first tick came with StartTimer, so 2399 more are needed and 2400 s covers them.
        // Steps of 0.25 s keep the long run short.
        c.Run(2400, step: 0.25);
        Assert.Equal(0, c.TimeReward._timer);
        Assert.Equal(100, c.TimeReward.Countdown.Bar.Value);
        Assert.True(c.TimeReward.View.obj_ready.Active);
        Assert.True(c.TimeReward.IsReadyEffectOn);
        Assert.False(c.TimeReward.Countdown.IsCountingDown);

        c.Ui.Click("btn_time_reward");
        Assert.False(c.TimeReward.View.obj_ready.Active); // started over at once
        Assert.False(c.TimeReward.IsReadyEffectOn);
        Assert.Equal(2399, c.TimeReward._timer);
        // The server pays it on its own clock, and the coins fly once it has.
        c.RunUntil(() => c.Db.gold == 600, "the timed gold");
        Assert.False(c.Goods.View.p_reward.Active);
        // The client shows 600, the starting 100 plus 500, possibly before the stored account can
        // be read with it, so the server is polled for a limited number of tries.
        for (var i = 0; i < 200 && (await server.AccountAsync())["gold"]!.GetValue<long>() != 600; i++) c.Run(0.1);
        Assert.Equal(600, (await server.AccountAsync())["gold"]!.GetValue<long>());
    }

    [Fact]
    public void A_restart_halfway_resumes_where_the_last_tick_left_off()
    {
        var folder = TempFolder.Make("quorbel-rewards");
        try
        {
            var path = Path.Combine(folder, "settings.json");
            using (var first = new RewardsClient(settingsPath: path))
            {
                first.Roulette.StartTimer();
                first.Run(100.5, step: 0.25);
                // The start takes 300 to 299, and 100 further ticks in 100.5 s leave 199. The
                // value stored with the last tick is 200, at 12:01:40.
                Assert.Equal(199, first.Roulette._timer);
            }
            // Signed in again 60 s after the last stored tick (12:01:40).
            var again = """{"id":"offline","today":"2024-05-01 12:02:40","quest":{}}""";
            using var second = new RewardsClient(accountRecord: again, settingsPath: path);
            second.Roulette.StartTimer();
            // Resuming takes the stored 200, not the 199 last shown, less the 60 s away and the
            // tick at the start: 139.
            Assert.Equal(200 - 60 - 1, second.Roulette._timer);
        }
        finally
        {
            TempFolder.Remove(folder);
        }
    }
}
