/*
 * Plays the roulette through a real client and checks the piece drawn, the wheel's final angle,
 * the reward and the countdown. MakeReady lets the free spin fall due; a spin then goes button,
 * sponsor card, server draw, wheel motion, reward panel. One test fixes the server's random
 * number, one has no backend to answer, and one builds a bare wheel to check its geometry and
 * weights. The clock is manual, so animations and countdowns move only while a test runs the
 * client.
 */
using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Client.Economy;
using Quorbel.Client.Shell;
using Quorbel.Client.Tests.Support;
using Quorbel.Engine.Scene;
using Quorbel.Protocol.Roulette;
using Quorbel.Server.Game.Roulette;

namespace Quorbel.Client.Tests.Rewards;

public sealed class RouletteTests
{
    /// <summary>
    /// Stores a countdown with 10 s left as of 11:00, an hour before the client's 12:00 sign-in, so
    /// it has long run out. StartTimer comes last because it picks up the two stored values.
    /// </summary>
    private static void MakeReady(RewardsClient c)
    {
        var settings = c.App.Host.Settings;
        settings.SetFloat(RouletteManager.TimerKey, 10);
        settings.SetString(RouletteManager.TimeKey, "2024-05-01 11:00:00");
        c.Roulette.StartTimer();
    }

    [Fact]
    public async Task A_watched_video_spins_the_wheel_onto_the_piece_the_server_drew_and_offers_its_reward()
    {
        // Weights 30, 10, 20, 12 …: a draw of 65 lies in piece 3 (1,000 gold).
        await using var server = await GameServer.StartAsync(services: s => s.AddSingleton(new RouletteDraw(new FixedGameRandom(65))));
        using var c = new RewardsClient(server);
        // Read before the spin, so that the final credit can be checked as an exact difference of
        // 1,000.
        var gold = c.Db.gold;
        MakeReady(c);
        Assert.True(c.Roulette.View.obj_ready.Active);

        c.Ui.Click("btn_roulette");
        c.Run(0.6);
        Assert.True(c.Ui.IsShown("p_roulette"));
        Assert.Equal(RouletteWheel.Pieces.Length, c.Roulette.Roulette.PieceViews.Count);
        Assert.Equal("+1,000", c.Roulette.Roulette.PieceViews[3].text_value.Content);

        c.Ui.Click("btn_spin");
        c.WatchAd();
        c.RunUntil(() => c.Roulette.Roulette.isSpinning, "the spin");
        var wheel = c.Roulette.Roulette;
        // The running sums of the weights are 30, 40, 60 and 72, so 65 passes the first three
        // pieces and stops at index 3.
        Assert.Equal(3, wheel.random_num);
        // Eight pieces of 45 degrees put the centre of piece 3 at 135. The wheel may stop up to
        // 16.875 to either side (45 * 0.75 / 2), which keeps it off the borders, and 3600 adds ten
        // full turns.
        Assert.InRange(wheel.stopAngle, 135 - 16.875f + 3600, 135 + 16.875f + 3600);
        Assert.False(c.Roulette.View.btn_spin.Interactable);
        Assert.False(c.Roulette.View.btn_close.Interactable);
        Assert.Equal(299, c.Roulette._timer); // the next video is 300 s away
        Assert.False(c.Roulette.View.obj_ready.Active);
        // Spin returns false while the wheel is turning and drops the callback, so one draw cannot
        // pay out twice.
        Assert.False(wheel.Spin(_ => Assert.Fail("a second spin ran")));
        Assert.Contains(SoundClips.Spin, c.Effects);

        c.Run(wheel.spinDuration + 0.1);
        Assert.False(wheel.isSpinning);
        // The rotation keeps its full turns, so it is compared with stopAngle directly and not
        // modulo 360.
        Assert.Equal(wheel.stopAngle, c.Roulette.View.wheel.LocalRotation, 2);
        Assert.True(c.Ui.IsShown("p_reward"));
        Assert.Equal(RouletteManager.WinTitle, c.Goods.View.text_reward_title.Content);
        Assert.Equal("+1,000", c.Goods.View.goods.Slot("gold").Find<Text>("text_goods")!.Content);
        Assert.True(c.Roulette.View.btn_spin.Interactable);

        c.Ui.Click("btn_reward_confirm");
        c.RunUntil(() => c.Db.gold == gold + 1000, "the credit");
    }

    [Fact]
    public void Spinning_early_tells_the_time_left_and_a_failed_draw_spins_nothing_and_keeps_the_spin_offered()
    {
        using var c = new RewardsClient(); // its backend does not answer
        c.Roulette.StartTimer();
        c.Run(0.5);
        c.Ui.Click("btn_roulette");
        c.Run(0.6);
        c.Ui.Click("btn_spin");
        // 298.9 s are left, and the toast drops the fraction: 4 minutes 58.
        Assert.Equal("04:58" + GoodsManager.RetryToastSuffix, c.Toast); // 1.1 s after a fresh 300-s start
        Assert.False(c.Ui.IsShown(Quorbel.Platform.Ads.HouseAdCard.CardName));

        MakeReady(c);
        c.Ui.Click("btn_spin");
        c.WatchAd();
        // A single frame is enough to send the draw but not to see it fail, so the button is still
        // caught in its disabled state.
        c.Run(1.0 / 60);
        Assert.False(c.Roulette.View.btn_spin.Interactable);
        c.RunUntil(() => c.Roulette.View.btn_spin.Interactable, "the failed draw");
        Assert.False(c.Roulette.Roulette.isSpinning);
        Assert.True(c.Roulette.View.btn_close.Interactable);
        // The countdown restarts only after a successful draw; here the player can try again
        // without waiting another 300 s.
        Assert.True(c.Roulette.Countdown.IsReady); // not reset
        Assert.False(c.Shell.p_load_mini.Active);
    }

    [Theory]
    [InlineData(8, 45)]
    [InlineData(7, 51)]
    public void The_wheel_divides_into_whole_degree_pieces_and_counts_a_zero_chance_once(int count, float angle)
    {
        using var c = new RewardsClient();
        // Piece 1 gets the zero chance, so its effect shows in the second running sum.
        var pieces = Enumerable.Range(0, count).Select(i => new RoulettePieceData { reward_type = "gold", reward_value = 10, chance = i == 1 ? 0 : 5 }).ToList();
        var wheel = new Roulette(c.App.Host, c.App.Host.Screens.CurrentRoot!.Add(new Node("wheel")), pieces);
        wheel.InitRoulette();

        // 360 / 7 is about 51.43 and is cut to 51; 360 / 8 is exactly 45.
        Assert.Equal(angle, wheel.pieceAngle);
        Assert.Equal(angle * 0.75f / 2, wheel.halfPieceAngleWithPaddings);
        // Weights are running sums: 5, then 5 + 1 because a zero chance counts as 1, then 6 + 5.
        // The total is 36 for eight pieces and 31 for seven.
        Assert.Equal([5, 6, 11], pieces.Take(3).Select(p => p.weight));
        Assert.Equal(5 * (count - 1) + 1, wheel.accumulatedWeight);
        // Piece 0 sits straight above the centre; the next ones follow clockwise.
        var first = wheel.PieceViews[0].Root;
        Assert.Equal((0f, 250f, 0f), (first.LocalPosition.X, first.LocalPosition.Y, first.LocalRotation));
        var second = wheel.PieceViews[1].Root;
        // Clockwise means to the right of the centre with a negative rotation.
        Assert.True(second.LocalPosition.X > 0 && second.LocalRotation == -angle);
    }
}
